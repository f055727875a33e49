/*
 * Follows a round of the door game from the draw of three keys, through wrong and right taps, to
 * the next door. OtkljucavanjeVrata holds the key colours and the sound of a wrong key, while
 * UnlockDoor carries the opening, with stage 0 while the door is closed and 2 or more afterwards.
 * The door's colour lives in App.odabranaBojaVrata, which outlasts the scene and is the previous
 * door that the next draw must avoid. KeyRefs compares it with the keys to find what to tap.
 */
using System.Numerics;
using Duga.Core;
using Duga.Games.Door;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Games.Door;

public class DoorTests
{
    /// <summary>
    /// Without arguments the session keeps its default colours; otherwise just the given ones are
    /// enabled.
    /// </summary>
    private static Session Door(params string[] colours)
    {
        var s = colours.Length == 0 ? Session.Home() : GameSession.WithColours(colours);
        s.Tap("Otkljucavanje vrata");
        Assert.Equal("Otkljucavanje vrata", s.Scene);
        return s;
    }

    private static OtkljucavanjeVrata Round(Session s) => s.Component<OtkljucavanjeVrata>();

    private static UnlockDoor Opening(Session s) => s.Component<UnlockDoor>();

    private static string[] Keys(Session s)
    {
        var r = Round(s);
        return [r.leftColor, r.centerColor, r.rightColor];
    }

    /// <summary>
    /// The same order as in Keys, so an index found there names the button here.
    /// </summary>
    private static string[] Places => ["left", "center", "right"];

    /// <summary>The reference of the key with the door's colour, and of one without it.</summary>
    private static (string Right, string Wrong) KeyRefs(Session s)
    {
        // With keys plava, zuta and crvena and a door that is zuta, the right reference is the
        // center button and the wrong one the left, the first that does not match.
        var keys = Keys(s);
        var door = s.App.odabranaBojaVrata;
        var right = Array.IndexOf(keys, door);
        var wrong = Array.FindIndex(keys, k => k != door);
        return ($"OtkljucavanjeVrata.{Places[right]}Button", $"OtkljucavanjeVrata.{Places[wrong]}Button");
    }

    /// <summary>
    /// Three different keys that all avoid the previous door need four enabled colours; with fewer,
    /// the popup scene comes up instead.
    /// </summary>
    [Theory]
    [InlineData(4, "Otkljucavanje vrata")]
    [InlineData(3, "PocetnaPopUp")]
    [InlineData(1, "PocetnaPopUp")]
    public void TheDoorOpensOnlyWithFourColoursHoweverItIsReached(int count, string expected)
    {
        var s = GameSession.WithColours(Colours.Keys.Take(count).ToArray());
        // A known colour set beforehand shows whether a draw took place, since a draw would have
        // replaced it.
        s.App.odabranaBojaVrata = "zuta";
        s.Open("Otkljucavanje vrata");
        Assert.Equal(expected, s.Scene);
        if (count < 4)
        {
            // No draw ran: the previous door is kept.
            Assert.Equal("zuta", s.App.odabranaBojaVrata);
        }
    }

    [Fact]
    public void TheKeysTheDoorAndTheHintFollowTheDraw()
    {
        var s = Door();
        var keys = Keys(s);
        var game = s.Component<OtkljucavanjeVrataGame>();
        var buttons = new[] { game.leftButton!, game.centerButton!, game.rightButton! };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("Otkljucavanje vrata/kljucevi/" + keys[i], buttons[i].image!.picture!.Path);
        }
        var door = s.App.odabranaBojaVrata;
        Assert.Contains(door, keys);
        Assert.False(s.App.vrataOtkljucana);
        Assert.Equal("Otkljucavanje vrata/vrata/zatvorena/" + door, Round(s).doorClosed!.picture!.Path);
        Assert.False(Opening(s).doorOpen!.shown);
    }

    /// <summary>
    /// An empty previous door excludes nothing, nor does one that is not enabled, such as
    /// narancasta among the four. With crvena excluded from the four, just three colours remain, so
    /// only their order and the door can vary.
    /// </summary>
    public static TheoryData<string[], string, string[]> DrawCases() => new()
    {
        // enabled colours, previous door, the colours the keys may show
        { Colours.Keys.ToArray(), "", Colours.Keys.ToArray() },
        { GameSession.Four, "crvena", ["plava", "zelena", "zuta"] },
        { GameSession.Four, "narancasta", GameSession.Four },
        { ["crvena", "zelena", "zuta", "narancasta", "ruzicasta"], "zuta", ["crvena", "zelena", "narancasta", "ruzicasta"] },
    };

    [Theory]
    [MemberData(nameof(DrawCases))]
    public void TheKeysAreThreeDistinctColoursOtherThanThePreviousDoor(string[] enabled, string previous, string[] allowed)
    {
        var s = GameSession.WithColours(enabled);
        var doors = new List<string>();
        var places = new List<int>();
        var keySets = new List<string[]>();
        // Sixty draws give each result a fair chance to turn up: with six colours, about ten times
        // each at each place if they are evenly drawn.
        for (var i = 0; i < 60; i++)
        {
            // Put back before each draw, or the door just drawn would be the one excluded next
            // time.
            s.App.odabranaBojaVrata = previous;
            s.Open("Otkljucavanje vrata");
            var keys = Keys(s);
            Assert.Equal(3, keys.Distinct().Count());
            Assert.All(keys, k => Assert.Contains(k, allowed));
            Assert.Contains(s.App.odabranaBojaVrata, keys);
            keySets.Add(keys);
            doors.Add(s.App.odabranaBojaVrata);
            places.Add(Array.IndexOf(keys, s.App.odabranaBojaVrata));
        }
        Assert.Equal(allowed.Order(), doors.Distinct().Order());
        // The right key must turn up at each of the three places, so its position gives nothing
        // away.
        Assert.Equal([0, 1, 2], places.Distinct().Order());
        for (var place = 0; place < 3; place++)
        {
            Assert.Equal(allowed.Order(), keySets.Select(k => k[place]).Distinct().Order());
        }
    }

    [Fact]
    public void EveryNewDoorDiffersFromTheOneBefore()
    {
        var s = Door(GameSession.Four);
        for (var i = 0; i < 12; i++)
        {
            var before = s.App.odabranaBojaVrata;
            // Even turns open the door and reopen, odd turns leave by "Back" with the door still
            // closed; the colour must be remembered on both ways.
            if (i % 2 == 0)
            {
                s.Tap(KeyRefs(s).Right);
                s.Hold("Reopen", 700);
            }
            else
            {
                // Left before the door was opened, and come back.
                s.Hold("Back", 700);
                Assert.Equal("Pocetna", s.Scene);
                s.Tap("Otkljucavanje vrata");
            }
            Assert.Equal("Otkljucavanje vrata", s.Scene);
            Assert.NotEqual(before, s.App.odabranaBojaVrata);
            // The old colour may not appear on a wrong key either, which is more than a door of
            // another colour requires.
            Assert.DoesNotContain(before, Keys(s));
        }
    }

    [Fact]
    public void AWrongKeySoundsOnceAtATimeAndChangesNothingElse()
    {
        var s = Door();
        var (_, wrong) = KeyRefs(s);
        var krivo = Round(s).krivoSound!;
        var length = ClipDurations.Of(s.Engine.Content.Sound(krivo.clip!))!.Value;
        var frame = s.Host.Options.FrameSeconds;
        s.Tap(wrong);
        var started = s.Host.Clock.Now;
        Assert.Equal(["OtkljucavanjeVrata.krivoSound"], s.Playing());
        // Half-way through, a second tap: a restart would move the end by half the clip, far more than a frame.
        s.Wait((int)(length * 500));
        s.Tap(wrong);
        s.RunUntil(() => !krivo.isPlaying);
        // The end is measured from the first tap, with two frames of tolerance since playback is
        // only checked frame by frame.
        Assert.InRange(s.Host.Clock.Now - started, length - 2 * frame, length + 2 * frame);
        // Once the sound has ended, a wrong key is heard again: taps are ignored only while it
        // plays.
        s.Tap(wrong);
        Assert.True(krivo.isPlaying);
        Assert.False(s.App.vrataOtkljucana);
        Assert.Equal(0, Opening(s).stage);
        Assert.All(new[] { Round(s).leftButton!, Round(s).centerButton!, Round(s).rightButton! }, b => Assert.True(b.CanClick));
    }

    [Fact]
    public void TheRightKeyStopsTheWrongSoundAndOpensTheDoor()
    {
        var s = Door();
        var (right, wrong) = KeyRefs(s);
        // Started first so that it is still sounding when the right key is tapped; a list with the
        // door sound alone then proves it was stopped.
        s.Tap(wrong);
        s.Tap(right);
        // The door sounds at once; its colour, the praise and the cheering follow it (SpokenSuccessTests).
        Assert.Equal(["OtkljucavanjeVrata.doorSound"], s.Playing());
        Assert.True(s.App.vrataOtkljucana);
        Assert.Equal(2, Opening(s).stage);
        var round = Round(s);
        var buttons = new[] { round.leftButton!, round.centerButton!, round.rightButton! };
        // Of the three keys only the one with the door's colour stays visible, and it no longer
        // takes clicks.
        var left = Assert.Single(buttons, b => b.gameObject.ActiveSelf);
        Assert.Equal(s.App.odabranaBojaVrata, Keys(s)[Array.IndexOf(buttons, left)]);
        Assert.False(left.enabled);
        Assert.Equal("Otkljucavanje vrata/vrata/otvorena/" + s.App.odabranaBojaVrata, Opening(s).doorOpen!.picture!.Path);
        Assert.True(Opening(s).doorOpen!.shown);
        Assert.False(Opening(s).doorClosed!.shown);

        // The key left on screen does nothing any more.
        s.Wait(3000);
        s.Tap(right);
        Assert.DoesNotContain("OtkljucavanjeVrata.krivoSound", s.Playing());
        Assert.DoesNotContain("OtkljucavanjeVrata.doorSound", s.Playing());
    }

    [Fact]
    public void ReopeningWaitsUntilTheDoorOpens()
    {
        var s = Door();
        var first = Opening(s);
        // Held for twice the 700 ms that suffice for an open door. Getting the same UnlockDoor
        // back shows that the scene was not loaded again.
        s.Hold("Reopen", 1500);
        Assert.Same(first, Opening(s));

        // A hold begun while the door is closed acts as soon as it opens.
        s.Down("Reopen");
        s.Wait(800);
        Assert.Same(first, Opening(s));
        // The pointer stays on the control, so the key gets its click directly.
        var round = Round(s);
        new[] { round.leftButton!, round.centerButton!, round.rightButton! }[Array.IndexOf(Keys(s), s.App.odabranaBojaVrata)].Click();
        // The first frame shows the door open and still the same scene; the pending hold takes
        // effect in the second, which brings a new UnlockDoor at stage 0.
        s.Host.Frame();
        Assert.True(first.stage >= 2);
        s.Host.Frame();
        Assert.NotSame(first, Opening(s));
        Assert.Equal(0, Opening(s).stage);
        s.Up();
    }

    [Fact]
    public void TheGameCanBePlayedWithKeys()
    {
        var s = Session.Home();
        s.FocusOn("Otkljucavanje vrata");
        s.Key("activate");
        Assert.Equal("Otkljucavanje vrata", s.Scene);
        var door = s.App.odabranaBojaVrata;
        // The focus names follow the order of Keys, so the index of the door's colour picks the
        // right control.
        s.FocusOn(new[] { "Left", "Center", "Right" }[Array.IndexOf(Keys(s), door)]);
        s.Key("activate");
        Assert.True(s.App.vrataOtkljucana);
        s.FocusOn("Reopen");
        // Keeping the key down for 700 ms counts as a hold, just as the pointer does on this
        // control.
        s.Key("activate", 700);
        Assert.Equal(0, Opening(s).stage);
        Assert.NotEqual(door, s.App.odabranaBojaVrata);
    }
}
