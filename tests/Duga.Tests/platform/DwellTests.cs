using System.Numerics;
using System.Text.Json.Nodes;
using Duga.Controls;
using Duga.Core;
using Duga.Games.Dominant;
using Duga.Games.Recognition;
using Duga.Platform;
using Duga.Tests.Games;
using Duga.Tests.Support;

namespace Duga.Tests.Platform;

/// <summary>
/// Resting the pointer presses: for a child who steers it with the eyes or head, only the pointer's motion is used,
/// never a button. The pointer here only ever moves (the automation's "move" with nothing pressed).
/// </summary>
public sealed class DwellTests
{
    private static Session Home(int dwellMs, params (string, int)[] more) => Session.Home([(DwellTime.Key, dwellMs), .. more]);

    private static Vector2 Centre(Session s, string name) => CanvasGeometry.Absolute(s.Object(name)).Centre;

    /// <summary>Moves the pointer to a canvas point, no button down.</summary>
    private static void MoveTo(Session s, Vector2 canvas) =>
        s.Send(new JsonObject { ["cmd"] = "move", ["target"] = new JsonObject { ["x"] = canvas.X, ["y"] = 1080 - canvas.Y } });

    /// <summary>Frames until the scene changes or the time is up; the seconds it took, or NaN.</summary>
    private static double SecondsUntilSceneLeaves(Session s, double most)
    {
        var scene = s.Scene;
        var start = s.Host.Clock.Now;
        while (s.Host.Clock.Now - start < most)
        {
            s.Host.Frame();
            if (s.Scene != scene)
            {
                return s.Host.Clock.Now - start;
            }
        }
        return double.NaN;
    }

    [Theory]
    [InlineData(800)]
    [InlineData(1200)]
    [InlineData(2000)]
    public void RestingOnATilePressesItAfterTheSetTimeAndNotBefore(int ms)
    {
        var s = Home(ms);
        MoveTo(s, Centre(s, "Prepoznavanje boja"));
        var took = SecondsUntilSceneLeaves(s, 5);
        Assert.Equal("Prepoznavanje boja", s.Scene);
        Assert.InRange(took, ms / 1000.0 - 0.02, ms / 1000.0 + 0.06);
    }

    [Fact]
    public void APillOnTheSecondSettingsPageTurnsDwellOnAtOnceAndIsKept()
    {
        var s = Session.Home();
        s.Open(SceneNames.MoreSettings);
        s.Tap("Dwell 1200");
        Assert.Equal(1200, s.Host.Prefs.GetInt(OptionKeys.DwellMs, 0));
        s.Open(SceneNames.Home);
        MoveTo(s, Centre(s, "Dominantna boja"));
        Assert.InRange(SecondsUntilSceneLeaves(s, 3), 1.18, 1.26);

        s.Open(SceneNames.MoreSettings);
        MoveTo(s, new Vector2(960, 1000));
        s.Tap("Dwell 0");
        s.Open(SceneNames.Home);
        MoveTo(s, Centre(s, "Dominantna boja"));
        s.Wait(3000);
        Assert.Equal("Pocetna", s.Scene);
    }

    [Theory]
    [InlineData(-800)]
    [InlineData(50)]
    [InlineData(600_000)]
    public void AStoredTimeOutOfReasonIsOff(int stored)
    {
        var s = Home(stored);
        MoveTo(s, Centre(s, "Prepoznavanje boja"));
        s.Wait(4000);
        Assert.Equal("Pocetna", s.Scene);
        Assert.Equal(0, s.Engine.Dwell.Milliseconds);
    }

    [Fact]
    public void WithoutTheSettingRestingPressesNothing()
    {
        var s = Session.Home();
        MoveTo(s, Centre(s, "Prepoznavanje boja"));
        s.Wait(5000);
        Assert.Equal("Pocetna", s.Scene);
        Assert.Null(s.Engine.Dwell.Target);
    }

    [Theory]
    [InlineData(25, true)]
    [InlineData(60, false)]
    public void APointerThatStraysBeyondTheRadiusStartsAgain(float stray, bool presses)
    {
        var s = Home(1000);
        var centre = Centre(s, "Prepoznavanje boja");
        MoveTo(s, centre);
        s.Wait(700);
        // Still on the tile either way (it is 400 units wide): only the distance from where the rest began counts.
        MoveTo(s, centre + new Vector2(stray, 0));
        s.Wait(400);
        Assert.Equal(presses ? "Prepoznavanje boja" : "Pocetna", s.Scene);
        if (!presses)
        {
            // The whole time again from the stray, not what was left of it.
            Assert.InRange(SecondsUntilSceneLeaves(s, 2), 0.55, 0.66);
        }
    }

    [Fact]
    public void APressedControlWaitsForThePointerToLeaveAndComeBack()
    {
        var s = Home(800);
        s.Tap("Prepoznavanje boja");
        var button = "crvena Button";
        MoveTo(s, Centre(s, button));
        s.Wait(900);
        Assert.NotEmpty(s.Playing());
        s.Wait(4000);
        Assert.Empty(s.Playing());
        // Resting on: it is not pressed again, however long.
        s.Wait(3000);
        Assert.Empty(s.Playing());
        Assert.Null(s.Engine.Dwell.Target);
        // Away over nothing, and back: it answers again.
        MoveTo(s, new Vector2(960, 700));
        s.Wait(100);
        MoveTo(s, Centre(s, button));
        s.Wait(900);
        Assert.NotEmpty(s.Playing());
    }

    [Fact]
    public void AClickOnTheControlCountsAsItsPressSoTheRestAfterItPressesNothing()
    {
        var s = Home(800);
        s.Tap("Prepoznavanje boja");
        s.Tap("crvena Button");
        s.Wait(4000);
        Assert.Empty(s.Playing());
        s.Wait(2000);
        Assert.Empty(s.Playing());
    }

    [Fact]
    public void AHeldControlNeedsTheRestAndThenItsHoldWithOneRingFillingThroughBoth()
    {
        var s = Home(800);
        s.Tap("Prepoznavanje boja");
        var hold = s.Component<LearnNextColor>();
        var shownBefore = s.Component<PrepoznavanjeBoja>().activeColor;
        var control = s.Object("Next colour");
        MoveTo(s, Centre(s, "Next colour"));
        var start = s.Host.Clock.Now;
        var rings = new List<(double At, float Progress)>();
        while (s.Component<PrepoznavanjeBoja>().activeColor == shownBefore && s.Host.Clock.Now - start < 5)
        {
            s.Host.Frame();
            rings.Add((s.Host.Clock.Now - start, s.Engine.Dwell.ProgressOn(control) ?? 0));
        }
        var acted = s.Host.Clock.Now - start;
        var total = (800 + hold.MillisecondsToActivate) / 1000.0;
        Assert.InRange(acted, total - 0.02, total + 0.08);
        // The ring never goes back while it fills, is about half way (by time) where the rest ends, and nearly full at the end.
        for (var i = 1; i < rings.Count - 1; i++)
        {
            Assert.True(rings[i].Progress >= rings[i - 1].Progress, $"the ring went back at {rings[i].At:F3} s");
        }
        var atRestEnd = rings.First(r => r.At >= 0.8).Progress;
        Assert.InRange(atRestEnd, 0.8 / total - 0.05, 0.8 / total + 0.05);
        Assert.True(rings[^2].Progress > 0.9f, $"the ring reached only {rings[^2].Progress}");
    }

    [Fact]
    public void TheExitWhereTheBackControlStoodWaitsForThePointerToLeave()
    {
        // The games' back control and the home screen's exit stand at the same place: a rest that brings the child
        // home must not go on to close the app.
        var s = Home(800);
        s.Tap("Dominantna boja");
        var back = Centre(s, "Back");
        MoveTo(s, back);
        var took = SecondsUntilSceneLeaves(s, 4);
        Assert.Equal("Pocetna", s.Scene);
        Assert.True(took > 0.8);
        Assert.Equal(back, Centre(s, "Exit"));
        s.Wait(5000);
        Assert.False(s.Engine.QuitRequested);
        Assert.False(s.Component<HoldToExit>().isPressed);
        // Leaving and coming back is a deliberate choice, and the exit then fills as any held control.
        MoveTo(s, back + new Vector2(300, -300));
        s.Wait(100);
        MoveTo(s, back);
        s.Wait(800 + tutorialReset.HoldMilliseconds + 100);
        Assert.True(s.Engine.QuitRequested);
    }

    [Fact]
    public void LeavingAHeldControlHalfWayLetsGoAndNothingActs()
    {
        var s = Home(800);
        var gear = Centre(s, "Settings");
        MoveTo(s, gear);
        s.Wait(800 + 500);
        Assert.True(s.Component<tutorialReset>().isPressed);
        MoveTo(s, new Vector2(960, 540));
        s.Wait(100);
        Assert.False(s.Component<tutorialReset>().isPressed);
        s.Wait(2000);
        Assert.Equal("Pocetna", s.Scene);
    }

    [Fact]
    public void TheSettingsOpenByRestingOnTheGearThroughItsLongHoldAndASwitchFlipsOnce()
    {
        var s = Home(800);
        MoveTo(s, Centre(s, "Settings"));
        Assert.InRange(SecondsUntilSceneLeaves(s, 4), (800 + tutorialReset.HoldMilliseconds) / 1000.0, (800 + tutorialReset.HoldMilliseconds) / 1000.0 + 0.1);
        Assert.Equal(SceneNames.Settings, s.Scene);
        var toggle = s.Engine.AllObjects().Single(o => o.Path.EndsWith("/plava/Toggle", StringComparison.Ordinal));
        MoveTo(s, CanvasGeometry.Absolute(toggle).Centre);
        s.Wait(900);
        Assert.False(s.App.plava);
        // Resting on: it stays off rather than flipping back and forth.
        s.Wait(3000);
        Assert.False(s.App.plava);
    }

    [Fact]
    public void DwellTurnedOffMidHoldLetsGo()
    {
        var s = Home(800);
        MoveTo(s, Centre(s, "Settings"));
        s.Wait(800 + 300);
        Assert.True(s.Component<tutorialReset>().isPressed);
        s.Engine.Dwell.Milliseconds = 0;
        s.Wait(100);
        Assert.False(s.Component<tutorialReset>().isPressed);
        Assert.False(s.Engine.Input.Pressed);
        s.Wait(2000);
        Assert.Equal("Pocetna", s.Scene);
    }

    [Fact]
    public void MatchIsPlayedByRestingOnEachAnimalAndThenOnItsColour()
    {
        var s = GameSession.WithColours([.. GameSession.Four]);
        s.Engine.Dwell.Milliseconds = 800;
        s.Tap("Dominantna boja");
        var round = s.Component<DominantnaBoja>();
        string[] colours = [round.colorToHide1, round.colorToHide2, round.colorToHide3];
        int[] places = [round.firstChoice, round.secondChoice, round.thirdChoice];
        for (var k = 0; k < 3; k++)
        {
            var animal = s.Object($"Animal {places[k]}");
            MoveTo(s, Centre(s, animal.Name));
            s.Wait(900);
            Assert.Same(animal, DragAndDropScript.LiftedInstance);
            MoveTo(s, Centre(s, $"Swatch {k + 1}"));
            s.Wait(900);
            Assert.False(animal.ActiveSelf, $"the {colours[k]} animal was not placed");
        }
        Assert.Equal(1000, round.stage);
    }
}
