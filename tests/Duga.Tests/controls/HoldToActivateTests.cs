/*
 * Checks when a hold acts, by stepping the host's clock in frames of chosen length and watching
 * for the scene to change. HoldSettings is the measuring loop: it presses, runs frames until the
 * scene leaves home or the time is up, lets go, and reports when the change came. The home
 * screen's controls are held against a fixed 950 ms, while the back control follows the
 * accessibility setting and takes 500 ms when quick. Other tests read the ring's Progress, the
 * let-go sound and the pressed state around the release.
 */
using Duga.Tests.Support;

namespace Duga.Tests.Controls;

/// <summary>
/// The hold test measures the whole time held on the monotonic clock and acts once, in the first frame in which it
/// is strictly longer than the threshold.
/// </summary>
public class HoldToActivateTests
{
    /// <summary>Presses the settings control (fixed 950 ms) and runs frames of the given length; the scene reached.</summary>
    private static (string Scene, double FiredAt) HoldSettings(Session s, double frameSeconds, double holdSeconds, string target = "Settings")
    {
        // The session must be on the home screen here, because any scene other than Pocetna is
        // read below as the hold having acted.
        s.Down(target);
        // One frame is taken off the reading made after Down, so that frame counts as time held.
        // It is the host's own frame length, since Down is not given frameSeconds.
        var start = s.Host.Clock.Now - s.Host.Options.FrameSeconds;
        var fired = double.NaN;
        // Stops at the first frame that reaches the hold, so the real time held can run over by
        // part of a frame. The 1e-9 keeps rounding in the summed frame times from adding one frame
        // more.
        while (s.Host.Clock.Now - start < holdSeconds - 1e-9 && double.IsNaN(fired))
        {
            s.Host.Frame(frameSeconds);
            if (s.Scene != "Pocetna")
            {
                fired = s.Host.Clock.Now - start;
            }
        }
        s.Up();
        return (s.Scene, fired);
    }

    /// <summary>
    /// The coarse rows show that frame length does not matter: 100 ms frames still act, and three
    /// of 300 ms end a little past 0.9 s, short of the threshold.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 0.5, false)]
    [InlineData(1 / 60.0, 0.94, false)]
    [InlineData(1 / 60.0, 1.2, true)]
    [InlineData(0.1, 5.0, true)]
    [InlineData(0.3, 0.9, false)]
    public void TheLongHoldActsOnlyPastItsThreshold(double frame, double hold, bool acts)
    {
        var (scene, firedAt) = HoldSettings(Session.Home(), frame, hold);
        Assert.Equal(acts ? "Postavke" : "Pocetna", scene);
        if (acts)
        {
            // The first frame strictly past 950 ms, whatever the frame length (frames 100 ms apart fire at 1.0 s).
            Assert.InRange(firedAt, 0.950, 0.950 + frame + 1e-6);
        }
    }

    [Fact]
    public void AHoldOfExactlyTheThresholdIsNotYetEnough()
    {
        // Frames of 1/64 s keep every clock reading exact, so one frame lands on the quick 500 ms to the bit.
        var store = new Duga.Platform.PreferenceStore();
        store.SetInt("isFirstTime", 0);
        var s = new Session(new Duga.Headless.HeadlessOptions { Prefs = store, FrameSeconds = 1 / 64.0 });
        s.Engine.LoadScene("Otkljucavanje vrata");
        s.Host.Frame();
        var back = s.Component<Duga.Controls.ProtectedBackButtonGame3>();
        Assert.Equal(500, back.MillisecondsToActivate);
        s.Down("Back");
        var heldMs = new List<double>();
        // The count of 100 ends the loop if the control never acts; the expected run is about a
        // third of that.
        while (s.Scene == "Otkljucavanje vrata" && heldMs.Count < 100)
        {
            s.Host.Frame();
            // Measured from the control's own startTime, so these are the same times the control
            // compares with its threshold.
            heldMs.Add(s.Host.Clock.Now * 1000 - back.startTime);
        }
        Assert.Contains(500.0, heldMs);
        Assert.Equal("Pocetna", s.Scene);
        // A frame is 15.625 ms, so 32 of them make exactly 500 ms. That frame must not act; the
        // next, at 515.625 ms, must, and it is the last reading because the scene has then
        // changed.
        Assert.Equal(500 + 1000 / 64.0, heldMs[^1]);
    }

    [Fact]
    public void TheGuideAndSettingsControlsKeepTheLongHoldWithTheQuickSetting()
    {
        var s = Session.Home();
        Assert.Equal(500, s.App.millisecondsToActivate);
        // 0.8 s lies between the quick 500 ms and the fixed 950 ms, so staying home shows which of
        // the two is in force. The same session serves all three holds, as the first two leave it
        // at home.
        Assert.Equal("Pocetna", HoldSettings(s, 1 / 60.0, 0.8).Scene);
        Assert.Equal("Pocetna", HoldSettings(s, 1 / 60.0, 0.8, "Info").Scene);
        Assert.Equal("INFO_reload", HoldSettings(s, 1 / 60.0, 1.0, "Info").Scene);
    }

    /// <summary>
    /// Zero stands for a plain tap and not for a hold of no length; 500 ms is a real hold, still
    /// well short of 950 ms.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public void APressLetGoEarlyShrinksItsRingBackWithASoftSound(int ms)
    {
        var s = Session.Home();
        var control = s.Object("Settings").GetComponent<Duga.Controls.HoldToActivate>()!;
        var letGo = s.Object("Canvas/Settings/Let go").GetComponent<Duga.Platform.AudioPlayer>()!;
        if (ms == 0)
        {
            s.Tap("Settings");
        }
        else
        {
            s.Hold("Settings", ms);
        }
        Assert.Equal("Pocetna", s.Scene);
        Assert.True(letGo.isPlaying);
        Assert.Equal("sounds/let-go.ogg", letGo.clip);
        // Even a quick tap shows the ring, which then shrinks step by step to nothing, keeping frames coming.
        var seen = new List<float>();
        // Progress is read before each frame, so the first value is the ring as it stood right
        // after the release. The extra 0.1 s carries the loop past the end of the shrinking.
        for (var t = 0.0; t < Duga.Controls.HoldToActivate.LetGoSeconds + 0.1; t += 0.05)
        {
            seen.Add(control.Progress);
            // The engine may stop asking for frames only once the ring is empty; otherwise a
            // half-shrunk ring would stay on the screen.
            Assert.True(s.Engine.NeedsFrames || control.Progress == 0, $"no frames asked for at progress {control.Progress}");
            s.Host.Frame(0.05);
        }
        Assert.True(seen[0] >= 0.1f, $"the ring did not show ({seen[0]})");
        // Pairs each reading with the one after it: the ring may pause between two frames but must
        // not grow again.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second <= p.First), string.Join(", ", seen));
        Assert.Equal(0, control.Progress);
    }

    [Fact]
    public void AHoldThatActsMakesNoLetGoSound()
    {
        var s = Session.Home();
        s.Hold("Info", 1100);
        Assert.Equal("INFO_reload", s.Scene);
        // The scene has changed by now, so the sound is looked for by its clip among the live
        // components and not on the home screen's control.
        Assert.DoesNotContain(s.Engine.LiveComponents().OfType<Duga.Platform.AudioPlayer>(), p => p.isPlaying && p.clip == "sounds/let-go.ogg");
    }

    [Fact]
    public void TheRingFillsWithTheTimeHeldAndShrinksAwayWhenTheFingerLifts()
    {
        var s = Session.Home();
        var ring = s.Object("Settings").GetComponent<Duga.Controls.tutorialReset>()!;
        Assert.Equal(0, ring.Progress);
        s.Down("Settings");
        // Two frames as a share of the 950 ms, to allow for the frames that the press and the wait
        // themselves take.
        var tolerance = s.Host.Options.FrameSeconds * 2 / 0.95;
        // The waits add up: 475 of 950 ms is 0.5, and 475 + 285 = 760 ms is 0.8.
        foreach (var (waitMs, filled) in new[] { (475, 0.5), (285, 0.8) })
        {
            s.Wait(waitMs);
            Assert.InRange(ring.Progress, filled - tolerance, filled + tolerance);
        }
        var held = ring.Progress;
        s.Up();
        Assert.InRange(ring.Progress, 0, held + tolerance);
        s.Wait((int)(Duga.Controls.HoldToActivate.LetGoSeconds * 1000) + 50);
        Assert.Equal(0, ring.Progress);
        s.Down("Settings");
        // A new press starts from an empty ring, with nothing left over from the 0.8 reached
        // before.
        Assert.InRange(ring.Progress, 0, tolerance);
        s.Up();
    }

    /// <summary>
    /// Added together the presses would make 1.2 s, past the 950 ms, so staying home shows that
    /// each press is timed from its own start.
    /// </summary>
    [Fact]
    public void TwoShortPressesDoNotAddUp()
    {
        var s = Session.Home();
        HoldSettings(s, 1 / 60.0, 0.6);
        HoldSettings(s, 1 / 60.0, 0.6);
        Assert.Equal("Pocetna", s.Scene);
    }

    /// <summary>
    /// The 0.6 s hold appears with both settings and acts only with the quick one; 0.4 s and 1.0 s
    /// close in each threshold from the other side.
    /// </summary>
    [Theory]
    [InlineData(0, 0.4, false)]
    [InlineData(0, 0.6, true)]
    [InlineData(1, 0.6, false)]
    [InlineData(1, 1.0, true)]
    public void ABackControlFollowsTheAccessibilitySetting(int accessibility, double hold, bool acts)
    {
        var s = Session.Home(("accessibilityMode", accessibility));
        s.Engine.LoadScene("Otkljucavanje vrata");
        s.Host.Frame();
        s.Hold("Back", (int)(hold * 1000));
        Assert.Equal(acts ? "Pocetna" : "Otkljucavanje vrata", s.Scene);
    }

    [Fact]
    public void AHeldPressActsOnceHoweverLongItLasts()
    {
        var s = Session.Home();
        // Held on for 550 ms past the threshold, to show that the rest of the press does nothing
        // on the page it opened.
        s.Hold("Info", 1500);
        Assert.Equal("INFO_reload", s.Scene);
        s.Engine.LoadScene("INFO_hold");
        s.Host.Frame();
        var practice = s.Component<Duga.Controls.HoldDemo>();
        s.Down("Practice");
        s.Wait(300);
        Assert.False(practice.done!.shown);
        Assert.True(practice.isPressed);
        s.Wait(300);
        Assert.True(practice.done.shown);
        // The finger is still down here, yet the control no longer counts as pressed: acting uses
        // up the press, so holding on cannot act again.
        Assert.False(practice.isPressed);
        s.Up();
    }
}
