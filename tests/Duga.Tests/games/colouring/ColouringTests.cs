/*
 * Checks the colouring game from its menu through the draw of three colours to the finished
 * painting. Painting goes through the home screen and the menu as a child would, while Draws and
 * the pop-up tests open scenes directly and set the character and last colour themselves. Offered
 * and Painter look the components up afresh on each call, since a repaint or a return from the
 * menu replaces them. The app object carries the chosen character and the last painted colour from
 * one scene to the next, and the draw depends on that colour.
 */
using System.Numerics;
using Duga.Core;
using Duga.Games.Colouring;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Games.Colouring;

/// <summary>
/// The stages these tests rely on: 0 waits for a colour, 1 moves the painter panel in with the
/// shaking sound, 2 to 4 spray along the Z, 5 moves out and 1000 is done. The character takes its
/// colour on reaching 4.
/// </summary>
public class ColouringTests
{
    /// <summary>A child on the colouring screen with the given character, having come through the menu.</summary>
    private static Session Painting(string character = "pas", params string[] colours)
    {
        var s = colours.Length == 0 ? Session.Home() : GameSession.WithColours(colours);
        s.Tap("Bojanje likova");
        Assert.Equal("Bojanje likova meni", s.Scene);
        s.Tap(character);
        Assert.Equal("Bojanje likova", s.Scene);
        return s;
    }

    /// <summary>
    /// Left, centre, right: the tests index this by place, in the same order as the buttons and
    /// labels.
    /// </summary>
    private static string[] Offered(Session s)
    {
        var c = s.Component<BojanjeLikova>();
        return [c.leftColor, c.centerColor, c.rightColor];
    }

    private static ApplyColorOnCharacter Painter(Session s) => s.Component<ApplyColorOnCharacter>();

    private static Vector2 Offset(Session s) => Painter(s).painterPanel!.Rect!.LowerLeftOffset;

    [Theory]
    [InlineData(4, "Bojanje likova meni")]
    [InlineData(3, "PocetnaPopUp")]
    [InlineData(0, "PocetnaPopUp")]
    public void TheMenuOpensOnlyWithFourColoursHoweverItIsReached(int count, string expected)
    {
        // Four enabled colours still leave three to offer once the last painted one is left out;
        // with three or none the pop-up comes instead.
        var s = GameSession.WithColours(Colours.Keys.Take(count).ToArray());
        s.Open("Bojanje likova meni");
        Assert.Equal(expected, s.Scene);
    }

    [Theory]
    [InlineData("pas")]
    [InlineData("macka")]
    [InlineData("kokos")]
    [InlineData("pile")]
    [InlineData("ovca")]
    [InlineData("svinja")]
    public void ACharacterTapRecordsItAndOpensItInWhiteWithItsSound(string character)
    {
        var s = Painting(character);
        Assert.Equal(character, s.App.odabraniLik);
        Assert.Equal("Bojanje likova/likovi/" + character + "/bijela", s.Component<BojanjeLikova>().lik!.picture!.Path);
        // The whole list is compared, so the character's own sound must be the only one playing.
        Assert.Equal(["ApplyColorOnCharacter." + character + "Sound"], s.Playing());
        Assert.Equal(0, Painter(s).stage);
    }

    [Fact]
    public void TheLastCharacterTappedIsTheOneRecorded()
    {
        var s = Session.Home();
        s.Tap("Bojanje likova");
        var menu = s.Component<BojanjeLikovaMeni>();
        // Two taps within one frame: the scene changes only at the frame's end.
        menu.pasButton!.Click();
        menu.ovcaButton!.Click();
        Assert.Equal("ovca", s.App.odabraniLik);
        s.Host.Frame();
        Assert.Equal("Bojanje likova", s.Scene);
        Assert.Equal("Bojanje likova/likovi/ovca/bijela", s.Component<BojanjeLikova>().lik!.picture!.Path);
    }

    [Fact]
    public void TheButtonsShowTheDrawnColoursAndKeepTheKeysAsLabels()
    {
        var s = Painting();
        var game = s.Component<BojanjeLikovaGame>();
        var offered = Offered(s);
        var buttons = new[] { game.leftButton!, game.centerButton!, game.rightButton! };
        var labels = new[] { game.leftButtonText!, game.centerButtonText!, game.rightButtonText! };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("Bojanje likova/tipke/" + offered[i], buttons[i].image!.picture!.Path);
            Assert.Equal(offered[i], labels[i].text);
        }
    }

    /// <summary>Draws the screen afresh many times with the given last colour; the sets of colours offered.</summary>
    private static List<string[]> Draws(Session s, string last, int times = 60)
    {
        var draws = new List<string[]>();
        for (var i = 0; i < times; i++)
        {
            // Set before opening, because the colours are drawn as the screen loads and the last
            // one must be known by then.
            s.App.odabranaBojaLika = last;
            s.Open("Bojanje likova");
            Assert.Equal("Bojanje likova", s.Scene);
            draws.Add(Offered(s));
        }
        return draws;
    }

    /// <summary>
    /// Where exactly three colours are allowed, only their order can vary; a last colour that is
    /// not enabled takes nothing away, as with "ruzicasta" beside GameSession.Four.
    /// </summary>
    public static TheoryData<string[], string, string[]> DrawCases() => new()
    {
        // enabled colours, last painted colour, the colours that may be offered
        { Colours.Keys.ToArray(), "", Colours.Keys.ToArray() },
        { GameSession.Four, "zelena", ["crvena", "plava", "zuta"] },
        { GameSession.Four, "ruzicasta", GameSession.Four },
        { ["plava", "zuta", "narancasta", "ruzicasta", "crvena"], "zuta", ["crvena", "plava", "narancasta", "ruzicasta"] },
        { ["plava", "zuta", "ruzicasta"], "", ["plava", "zuta", "ruzicasta"] },
    };

    [Theory]
    [MemberData(nameof(DrawCases))]
    public void TheDrawOffersThreeDistinctColoursNeverTheLastOne(string[] enabled, string last, string[] allowed)
    {
        var s = GameSession.WithColours(enabled);
        s.App.odabraniLik = "macka";
        var draws = Draws(s, last);
        Assert.All(draws, d =>
        {
            Assert.Equal(3, d.Distinct().Count());
            Assert.All(d, c => Assert.Contains(c, allowed));
        });
        // Every allowed colour turns up, in every place.
        for (var place = 0; place < 3; place++)
        {
            // With four colours allowed and an even draw, a given colour would miss a given place
            // in all 60 draws about 3 times in 100 million (0.75 to the power of 60).
            Assert.Equal(allowed.Order(), draws.Select(d => d[place]).Distinct().Order());
        }
    }

    /// <summary>
    /// Both cases leave two colours to offer: three enabled less the last one, and two with no last
    /// one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "crvena", "plava", "zelena" }, "plava")]
    [InlineData(new[] { "crvena", "plava" }, "")]
    public void TooFewColoursBesideTheLastOneHandOverToThePopUp(string[] enabled, string last)
    {
        var s = GameSession.WithColours(enabled);
        s.App.odabraniLik = "pas";
        s.App.odabranaBojaLika = last;
        s.Open("Bojanje likova");
        Assert.Equal("PocetnaPopUp", s.Scene);
        Assert.Equal(last, s.App.odabranaBojaLika);
    }

    [Fact]
    public void ThePaintedColourIsLeftOutAcrossRepaintsAndCharacters()
    {
        var s = Painting("pile");
        string[] characters = ["pile", "svinja", "kokos", "pas"];
        for (var round = 0; round < 8; round++)
        {
            var painted = s.Component<BojanjeLikova>().centerColor;
            s.Tap("BojanjeLikova.centerButton");
            Assert.Equal(painted, s.App.odabranaBojaLika);
            s.RunUntil(() => Painter(s).stage == 1000);
            // Even rounds repaint; odd ones go through the menu, where round / 2 picks the
            // character: rounds 1, 3, 5 and 7 take pile, svinja, kokos and pas.
            if (round % 2 == 0)
            {
                s.Hold("Repaint", 700);
            }
            else
            {
                // Back to the menu and on with another character.
                s.Hold("Back", 700);
                Assert.Equal("Bojanje likova meni", s.Scene);
                s.Tap(characters[round / 2 % characters.Length]);
            }
            Assert.Equal("Bojanje likova", s.Scene);
            Assert.Equal(0, Painter(s).stage);
            Assert.DoesNotContain(painted, Offered(s));
        }
    }

    [Fact]
    public void OnlyTheFirstColourTapCounts()
    {
        var s = Painting();
        var choice = s.Component<BojanjeLikova>();
        var first = choice.leftColor;
        s.Tap("BojanjeLikova.leftButton");
        Assert.False(choice.centerButton!.gameObject.ActiveSelf);
        Assert.False(choice.rightButton!.gameObject.ActiveSelf);
        Assert.True(choice.leftButton!.gameObject.ActiveSelf);
        // The chosen button stays in view but is switched off, so a tap on it does nothing.
        Assert.False(choice.leftButton.enabled);

        s.Wait(1500);
        var stage = Painter(s).stage;
        // At 1.5 seconds the painting is due to be in stage 4 (reached at 1.346 s, left at 1.546
        // s); the range allows one stage either side.
        Assert.InRange(stage, 3, 5);
        s.Tap("BojanjeLikova.leftButton");
        s.Tap("Canvas/Colours/Center");
        Assert.Equal(first, s.App.odabranaBojaLika);
        Assert.True(Painter(s).stage >= stage, "a second tap started the painting again");
        s.RunUntil(() => Painter(s).stage == 1000);
        Assert.Equal("Bojanje likova/likovi/pas/" + first, choice.lik!.picture!.Path);
    }

    [Fact]
    public void TheSprayFollowsTheZAndPaintsAtTheLowerLeftCorner()
    {
        var s = Painting("kokos");
        var painter = Painter(s);
        Assert.Equal(new Vector2(-500, 100), Offset(s));
        Assert.False(painter.paint!.shown);
        var colour = s.Component<BojanjeLikova>().rightColor;
        s.Tap("BojanjeLikova.rightButton");
        // The reading after the tap lies one frame into the painting, so that frame is taken off
        // to time the stages from their start.
        var tapped = s.Host.Clock.Now - s.Host.Options.FrameSeconds;

        // Frame by frame: where each stage begins, and what happens there.
        var seen = new Dictionary<int, (double At, Vector2 Offset)>();
        var previous = painter.stage;
        while (painter.stage != 1000)
        {
            // Ends the loop with a failure if the painting stalls; the whole of it takes about 2.7
            // seconds.
            Assert.True(s.Host.Clock.Now - tapped < 5);
            // Noted before the frame runs, because the frame that reaches stage 4 also changes the
            // picture.
            var wasWhite = painter.lik!.picture!.Path.EndsWith("/bijela", StringComparison.Ordinal);
            s.Host.Frame();
            if (painter.stage != previous)
            {
                seen[painter.stage] = (s.Host.Clock.Now - tapped, Offset(s));
                if (painter.stage == 4)
                {
                    Assert.True(wasWhite, "the character changed colour before the lower-left corner");
                    Assert.Equal("Bojanje likova/likovi/kokos/" + colour, painter.lik.picture.Path);
                }
                else if (painter.stage < 4)
                {
                    Assert.EndsWith("/bijela", painter.lik.picture.Path);
                }
                Assert.Equal(painter.stage is >= 2 and <= 4, painter.paint.shown);
                previous = painter.stage;
            }
            if (painter.stage == 1)
            {
                Assert.Contains("ApplyColorOnCharacter.sprayShake", s.Playing());
            }
            Assert.Equal(painter.stage is >= 2 and <= 4, s.Playing().Contains("ApplyColorOnCharacter.spraySound"));
        }
        // Stage 1 is not among them, since the tap itself had already started it before the loop.
        Assert.Equal([2, 3, 4, 5, 1000], seen.Keys.Order());
        // Each corner is passed on the way to the next: the frame that reaches it goes on along the next leg.
        Assert.Equal(0, seen[2].Offset.Y);
        // The corners run (-50, 0), (50, 0), (-50, -50), (50, -50), from and back to (-500, 100).
        // The frame that reaches a left corner already heads right, so X may be up to one step
        // past -50.
        Assert.InRange(seen[2].Offset.X, -50, -40);
        Assert.Equal(-50, seen[4].Offset.Y);
        Assert.InRange(seen[4].Offset.X, -50, -40);
        Assert.Equal(new Vector2(-500, 100), Offset(s));
        Assert.Equal("Bojanje likova/boja/" + colour, painter.paint.picture!.Path);
        // Path lengths 461, 100, 112, 100, 570 at 500 units a second; a frame that reaches a corner goes on with a
        // full step, so each corner passed can bring the next one up to a frame earlier.
        var frame = s.Host.Options.FrameSeconds;
        // Each time is the path so far divided by 500: 461 gives 0.922, 561 gives 1.122, 673 gives
        // 1.346, 773 gives 1.546 and 1343 gives 2.686.
        var ideal = new Dictionary<int, double> { [2] = 0.922, [3] = 1.122, [4] = 1.346, [5] = 1.546, [1000] = 2.686 };
        var corners = 0;
        foreach (var (stage, at) in ideal)
        {
            // Stage 2 has no corner before it and may not come early; stage 1000 has four and may
            // come up to four frames early.
            Assert.InRange(seen[stage].At, at - corners * frame - 1e-3, at + frame);
            corners++;
        }
    }

    [Fact]
    public void ALongFramePassesTheWholeSequence()
    {
        var s = Painting("svinja");
        var painter = Painter(s);
        var colour = s.Component<BojanjeLikova>().leftColor;
        s.Tap("BojanjeLikova.leftButton");
        // At 500 units a second this frame covers 600 units, more than the longest leg of 570, so
        // each leg ends in a single step and one frame runs through them all.
        s.Host.Frame(1.2);
        Assert.Equal(1000, painter.stage);
        Assert.Equal(new Vector2(-500, 100), Offset(s));
        Assert.Equal("Bojanje likova/likovi/svinja/" + colour, painter.lik!.picture!.Path);
        Assert.Equal("Bojanje likova/boja/" + colour, painter.paint!.picture!.Path);
        Assert.False(painter.paint.shown);
        Assert.False(painter.spraySound!.isPlaying);
        // Finishing stops the spray sound but leaves the shaking clip to play out.
        Assert.True(painter.sprayShake!.isPlaying);
    }

    [Fact]
    public void RepaintingWaitsForTheEndOfThePainting()
    {
        var s = Painting("ovca");
        var first = Painter(s);
        // Held long enough to act, yet no colour has been chosen, so the same component must still
        // be there.
        s.Hold("Repaint", 1500);
        Assert.Same(first, Painter(s));

        s.Tap("BojanjeLikova.centerButton");
        s.Down("Repaint");
        var reloaded = false;
        var stageBefore = 0;
        s.RunUntil(() =>
        {
            reloaded = !ReferenceEquals(first, Painter(s));
            if (!reloaded)
            {
                // Keeps the stage of the old component up to the last frame before it was
                // replaced.
                stageBefore = first.stage;
            }
            return reloaded;
        });
        s.Up();
        // The press stayed on through the painting and acted in the frame after it finished.
        Assert.Equal(1000, stageBefore);
        Assert.Equal(0, Painter(s).stage);
        Assert.EndsWith("/ovca/bijela", Painter(s).lik!.picture!.Path);
        Assert.Contains("ApplyColorOnCharacter.ovcaSound", s.Playing());
    }

    [Fact]
    public void TheBackControlReturnsToTheMenuEvenDuringThePainting()
    {
        var s = Painting();
        s.Tap("BojanjeLikova.leftButton");
        s.Hold("Back", 700);
        Assert.Equal("Bojanje likova meni", s.Scene);
        s.Hold("Back", 700);
        Assert.Equal("Pocetna", s.Scene);
    }

    [Fact]
    public void TheGameCanBePlayedWithKeys()
    {
        var s = Session.Home();
        s.FocusOn("Bojanje likova");
        s.Key("activate");
        s.FocusOn("svinja");
        s.Key("activate");
        Assert.Equal("Bojanje likova", s.Scene);
        var colour = s.Component<BojanjeLikova>().rightColor;
        s.FocusOn("Right");
        s.Key("activate");
        s.RunUntil(() => Painter(s).stage == 1000);
        Assert.Equal("Bojanje likova/likovi/svinja/" + colour, Painter(s).lik!.picture!.Path);
        s.FocusOn("Repaint");
        // On the repaint control a key must be held like a finger, here for 700 ms.
        s.Key("activate", 700);
        Assert.Equal(0, Painter(s).stage);
        Assert.DoesNotContain(colour, Offered(s));
    }
}
