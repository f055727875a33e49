using System.Numerics;
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Games.Dominant;
using Duga.Platform;
using Duga.Sessions;
using Duga.Tests.Games;
using Duga.Tests.Support;

namespace Duga.Tests.Sessions;

/// <summary>
/// The session timer: play and home count towards it, the settings do not; when the time is up the round in play
/// ends as usual, then the calm end screen comes, and only an adult's hold leaves it, starting the count again.
/// </summary>
public class SessionTimerTests
{
    private static Session Minutes(int minutes, params (string Key, int Value)[] more) =>
        Session.Home([("sessionMinutes", minutes), .. more]);

    /// <summary>Lets time go by in half-second frames (a screen left alone).</summary>
    private static void Pass(Session s, double seconds)
    {
        var until = s.Host.Clock.Now + seconds;
        while (s.Host.Clock.Now < until - 1e-9)
        {
            s.Host.Frame(Math.Min(0.5, until - s.Host.Clock.Now));
        }
    }

    private static SessionTimer Timer(Session s) => s.Component<SessionTimer>();

    [Theory]
    [InlineData(10)]
    [InlineData(15)]
    [InlineData(20)]
    [InlineData(30)]
    public void TheEndScreenComesWhenTheTimeOnHomeIsUp(int minutes)
    {
        var s = Minutes(minutes);
        Pass(s, minutes * 60 - 1);
        Assert.Equal("Pocetna", s.Scene);
        // A screen left alone asks to be woken when the time is up, not for frames on the way.
        Assert.False(s.Engine.NeedsFrames);
        Assert.InRange(s.Engine.WakeTime - s.Host.Clock.Now, 0.99, 1.01);
        Pass(s, 1.5);
        Assert.Equal("Gotovo", s.Scene);
        Assert.Contains(s.Engine.LiveComponents().OfType<AudioPlayer>(), p => p.isPlaying && p.clip == "sounds/success.ogg");
    }

    [Fact]
    public void AScreenThatSleptUntilTheTimeWasUpCountsTheSleepButNotAMachineAsleepBeyondIt()
    {
        var s = Minutes(10);
        Pass(s, 1);
        // The window rests until the wake it asked for: one frame then, ten minutes on.
        s.Host.Frame(s.Engine.WakeTime - s.Host.Clock.Now);
        s.Host.Frame(0.1);
        Assert.Equal("Gotovo", s.Scene);

        var t = Minutes(10);
        Pass(t, 1);
        t.Host.Frame(100);
        // A machine asleep for an hour counts only what was asked for and a moment.
        t.Host.Frame(3600);
        Assert.InRange(Timer(t).played, 599, 602);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(-10)]
    [InlineData(121)]
    [InlineData(int.MaxValue)]
    public void WithoutAUsableLengthPlayGoesOnForever(int? stored)
    {
        var s = stored is { } m ? Minutes(m) : Session.Home();
        Assert.Equal(0, s.App.sessionMinutes);
        Pass(s, 2 * 3600);
        Assert.Equal("Pocetna", s.Scene);
        Assert.Equal(double.PositiveInfinity, s.Engine.WakeTime);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(120)]
    public void ALengthWrittenByHandIsKept(int minutes)
    {
        var s = Minutes(minutes);
        Assert.Equal(minutes, s.App.sessionMinutes);
        Pass(s, minutes * 60 - 1);
        Assert.Equal("Pocetna", s.Scene);
        Pass(s, 1.5);
        Assert.Equal("Gotovo", s.Scene);
    }

    [Fact]
    public void TimeInTheSettingsIsNotCounted()
    {
        var s = Minutes(10);
        Pass(s, 5 * 60);
        s.Hold("Settings", 1100);
        Assert.Equal("Postavke", s.Scene);
        Pass(s, 20 * 60);
        Assert.Equal("Postavke", s.Scene);
        s.Tap("Home");
        // About a second of the five minutes left went by on home during the hold.
        Pass(s, 5 * 60 - 5);
        Assert.Equal("Pocetna", s.Scene);
        Pass(s, 5);
        Assert.Equal("Gotovo", s.Scene);
    }

    [Fact]
    public void ADragUnderWayAndTheRoundInPlayEndAsUsualFirst()
    {
        var s = Minutes(10, [.. Colours.Keys.Select(k => (k, 1))]);
        s.Tap("Dominantna boja");
        Assert.Equal("dominantna_boja", s.Scene);
        Pass(s, 10 * 60 - 2);
        var round = s.Component<DominantnaBoja>();
        int[] places = [round.firstChoice, round.secondChoice, round.thirdChoice];
        // An animal picked up just before the time is up, and held on past it.
        var from = CanvasGeometry.Absolute(s.Object($"Animal {places[0]}")).Centre;
        var to = CanvasGeometry.Absolute(s.Object("Swatch 1")).Centre;
        s.Engine.Input.Enqueue(new PointerInput(PointerAction.Down, from, 1));
        s.Engine.Input.Enqueue(new PointerInput(PointerAction.Move, Vector2.Lerp(from, to, 0.5f), 1));
        s.Host.Frame();
        Pass(s, 10);
        Assert.True(Timer(s).due);
        Assert.Equal("dominantna_boja", s.Scene);
        s.Engine.Input.Enqueue(new PointerInput(PointerAction.Move, to, 1));
        s.Engine.Input.Enqueue(new PointerInput(PointerAction.Up, to, 0));
        s.Host.Frame();
        // The drop counts, and the round goes on to its end.
        Assert.Equal(1, Slot.counter);
        Pass(s, 10);
        Assert.Equal("dominantna_boja", s.Scene);
        s.Drag($"Animal {places[1]}", "Swatch 2");
        s.Drag($"Animal {places[2]}", "Swatch 3");
        Assert.Equal(1000, s.Component<DominantnaBoja>().stage);
        Pass(s, SessionTimer.AfterRoundSeconds - 0.5);
        Assert.Equal("dominantna_boja", s.Scene);
        // The next round, due by itself a little later, is not begun.
        s.RunUntil(() => s.Scene != "dominantna_boja", Duga.Scenes.DominantBuilder.NextRoundDelay);
        Assert.Equal("Gotovo", s.Scene);
    }

    [Fact]
    public void ARoundLeftUnplayedEndsAfterAWhileToo()
    {
        var s = Minutes(10, [.. Colours.Keys.Select(k => (k, 1))]);
        s.Tap("Otkljucavanje vrata");
        Pass(s, 10 * 60);
        Pass(s, SessionTimer.LongestRoundAfterSeconds - 2);
        Assert.Equal("Otkljucavanje vrata", s.Scene);
        Pass(s, 3);
        Assert.Equal("Gotovo", s.Scene);
    }

    [Fact]
    public void AFingerDownWhenTheTimeIsUpIsLetFinishItsPress()
    {
        var s = Minutes(10, [.. Colours.Keys.Select(k => (k, 1))]);
        Pass(s, 10 * 60 - 1);
        s.Down("Prepoznavanje boja");
        Pass(s, 5);
        Assert.Equal("Pocetna", s.Scene);
        // The tap ends as a tap does, and the game it asks for gives way to the end screen.
        var serial = s.Engine.SceneSerial;
        s.Up();
        Assert.Equal("Gotovo", s.Scene);
        Assert.Equal(serial + 1, s.Engine.SceneSerial);
    }

    [Fact]
    public void LeavingAGameOnceTheTimeIsUpComesToTheEndScreen()
    {
        var s = Minutes(10, [.. Colours.Keys.Select(k => (k, 1))]);
        s.Tap("Otkljucavanje vrata");
        Assert.Equal("Otkljucavanje vrata", s.Scene);
        Pass(s, 10 * 60 + 5);
        // The door is still closed: the round is in play.
        Assert.Equal("Otkljucavanje vrata", s.Scene);
        var serial = s.Engine.SceneSerial;
        s.Hold("Back", 700);
        Assert.Equal("Gotovo", s.Scene);
        // Straight there: the home screen was not opened on the way.
        Assert.Equal(serial + 1, s.Engine.SceneSerial);
    }

    [Theory]
    [InlineData(1, 400, "Gotovo")]
    [InlineData(5, 1500, "Gotovo")]
    [InlineData(1, 1200, "Pocetna")]
    public void OnlyAnAdultsHoldLeavesTheEndScreen(int fingers, int ms, string reached)
    {
        var s = Minutes(10);
        Pass(s, 10 * 60 + 1);
        Assert.Equal("Gotovo", s.Scene);
        s.Tap("Canvas/Title");
        s.Tap("Rainbow");
        Pass(s, 3600);
        Assert.Equal("Gotovo", s.Scene);
        s.Send(new JsonObject { ["cmd"] = "hold", ["target"] = "Canvas/Home", ["ms"] = ms, ["touches"] = fingers });
        Assert.Equal(reached, s.Scene);
    }

    [Fact]
    public void HomeFromTheEndScreenStartsTheCountAgain()
    {
        var s = Minutes(10);
        Pass(s, 10 * 60 + 1);
        s.Hold("Canvas/Home", 1200);
        Assert.Equal("Pocetna", s.Scene);
        Assert.False(Timer(s).due);
        Pass(s, 10 * 60 - 2);
        Assert.Equal("Pocetna", s.Scene);
        Pass(s, 3);
        Assert.Equal("Gotovo", s.Scene);
    }

    [Fact]
    public void ALengthChosenOnTheSecondSettingsPageRunsFromTheHomeScreen()
    {
        var s = Session.Home();
        s.Hold("Settings", 1100);
        s.Tap("More settings");
        s.Tap("Session 10");
        Assert.Equal(10, s.App.sessionMinutes);
        Pass(s, 20 * 60);
        s.Tap("Canvas/Back");
        s.Tap("Canvas/Home");
        Assert.Equal("Pocetna", s.Scene);
        Pass(s, 10 * 60 - 2);
        Assert.Equal("Pocetna", s.Scene);
        Pass(s, 3);
        Assert.Equal("Gotovo", s.Scene);
    }

    [Fact]
    public void AChangedLengthStartsTheCountAgain()
    {
        var s = Minutes(10);
        Pass(s, 9 * 60);
        s.App.sessionMinutes = 15;
        Pass(s, 14 * 60);
        Assert.Equal("Pocetna", s.Scene);
        Pass(s, 61);
        Assert.Equal("Gotovo", s.Scene);
    }
}
