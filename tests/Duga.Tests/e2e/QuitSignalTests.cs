using System.Diagnostics;
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// A signal or the X server going away ends the real app like its own quit: what was changed is saved, and the
/// process ends soon, also when the plain app sleeps waiting for window events.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class QuitSignalTests(VirtualScreen screen) : IDisposable
{
    private const int SIGHUP = 1;
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    private readonly string dir = Directory.CreateTempSubdirectory("duga-signal-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    [InlineData(SIGHUP)]
    public void ASignalSavesWhatWasChangedThenEndsTheApp(int signal)
    {
        using var app = DesktopApp.Home(screen, dir);
        ChangeAColourWithoutLeavingSettings(app);
        app.Signal(signal);
        Assert.Equal(0, app.ExitCode(10000));
        Assert.Equal(0, Saved(app, "crvena"));
    }

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    [InlineData(SIGHUP)]
    public void ASignalWakesTheSleepingPlainAppAndEndsIt(int signal)
    {
        var config = Directory.CreateDirectory(Path.Combine(dir, "plain")).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = DesktopApp.Plain(screen, config, []);
        var x = new Xdotool(screen, app.Pid);
        x.MoveTo(300, 300);
        // Long enough for the home screen to settle and the window loop to sleep until the next event.
        Thread.Sleep(1500);
        var sent = Stopwatch.StartNew();
        app.Signal(signal);
        var code = app.ExitCode(10000);
        Assert.True(code == 0, $"exit {code?.ToString() ?? "none in 10 s"}; stderr:\n{app.Errors}");
        Assert.True(sent.ElapsedMilliseconds < 3000, $"the app took {sent.ElapsedMilliseconds} ms to end");
    }

    /// <summary>
    /// A quit while clicks pour in: the raw clicks' thread was still asking the X server about the window as it closed,
    /// and the process ended with an X error (exit 1) or a crash. Many runs, each signalled at another moment.
    /// </summary>
    [Fact]
    public void ASignalDuringABurstOfClicksEndsThePlainAppCleanly()
    {
        var random = new Random(5);
        var outcomes = new List<string>();
        for (var run = 0; run < 10; run++)
        {
            var config = Directory.CreateDirectory(Path.Combine(dir, $"burst{run}")).FullName;
            File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
            using var app = DesktopApp.Plain(screen, config, []);
            var x = new Xdotool(screen, app.Pid);
            // A spot of the home screen with nothing on it: the clicks start no game.
            x.MoveTo(40, 700);
            using var clicks = Clicks(screen, 2000, 2);
            Thread.Sleep(100 + random.Next(800));
            app.Signal(SIGTERM);
            var code = app.ExitCode(10000);
            if (!clicks.HasExited)
            {
                clicks.Kill();
            }
            var xError = app.Errors.Contains("X Error");
            outcomes.Add($"{code?.ToString() ?? "none"}{(xError ? " with an X error" : "")}");
            if (code != 0 || xError)
            {
                outcomes.Add(app.Errors);
            }
        }
        Assert.All(outcomes, o => Assert.Equal("0", o));
    }

    /// <summary>xdotool clicking the first button count times, ms apart, where the pointer is; running until killed or done.</summary>
    private static Process Clicks(VirtualScreen screen, int count, int ms)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "click", "--repeat", count.ToString(System.Globalization.CultureInfo.InvariantCulture), "--delay", ms.ToString(System.Globalization.CultureInfo.InvariantCulture), "1" })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = screen.Display;
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Without the automation the save runs on whichever thread meets the end first: the signal's, or for a dead X
    /// server the frame loop's or the raw clicks' own connection.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhatWasChangedByRealInputInThePlainAppIsSavedWhenItIsEnded(bool killTheXServer)
    {
        // Where the settings button and the red toggle are: the layout is the same in every run of one window size.
        (float X, float Y) settings, red;
        using (var probe = DesktopApp.Home(screen, Path.Combine(dir, "probe")))
        {
            settings = probe.Centre("Settings");
            probe.Hold("Settings", 1300);
            red = probe.Centre(probe.Tree().Single(o => o!["refs"]!.AsArray().Any(r => r!.GetValue<string>() == "Postavke.crvena"))!["path"]!.GetValue<string>());
            Assert.Equal(0, probe.Quit());
        }

        using var own = killTheXServer ? VirtualScreen.OfItsOwn() : null;
        var config = Directory.CreateDirectory(Path.Combine(dir, "plain")).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = DesktopApp.Plain(own ?? screen, config, []);
        var x = new Xdotool(own ?? screen, app.Pid);
        Thread.Sleep(1000);
        x.MoveTo(settings.X, settings.Y);
        x.Press(1500);
        Thread.Sleep(700);
        x.MoveTo(red.X, red.Y);
        x.Press(80);
        Thread.Sleep(1500);
        Assert.DoesNotContain("crvena", File.ReadAllText(Path.Combine(config, "preferences.json")));
        if (own is null)
        {
            app.Signal(SIGTERM);
        }
        else
        {
            own.Kill();
        }
        Assert.Equal(0, app.ExitCode(10000));
        Assert.Equal(0, Saved(app, "crvena"));
    }

    [Fact]
    public void TheXServerGoingAwaySavesWhatWasChangedThenEndsTheApp()
    {
        using var own = VirtualScreen.OfItsOwn();
        using var app = DesktopApp.Home(own, dir);
        ChangeAColourWithoutLeavingSettings(app);
        own.Kill();
        Assert.Equal(0, app.ExitCode(10000));
        Assert.Equal(0, Saved(app, "crvena"));
        Assert.Contains("the display went away", app.Errors);
    }

    [Fact]
    public void TheXServerGoingAwayEndsTheSleepingPlainApp()
    {
        using var own = VirtualScreen.OfItsOwn();
        var config = Directory.CreateDirectory(Path.Combine(dir, "plain")).FullName;
        using var app = DesktopApp.Plain(own, config, []);
        new Xdotool(own, app.Pid).MoveTo(300, 300);
        Thread.Sleep(1500);
        own.Kill();
        Assert.Equal(0, app.ExitCode(10000));
        Assert.Contains("the display went away", app.Errors);
    }

    /// <summary>A change on the settings screen is saved when the screen is left, not before.</summary>
    private static void ChangeAColourWithoutLeavingSettings(DesktopApp app)
    {
        app.Hold("Settings", 1300);
        Assert.Equal("Postavke", app.Scene);
        app.Tap("Postavke.crvena");
        Assert.Equal(0, app.Send(new JsonObject { ["cmd"] = "prefs" })["prefs"]!["crvena"]!.GetValue<int>());
        Assert.DoesNotContain("crvena", File.ReadAllText(Path.Combine(app.ConfigDir, "preferences.json")));
    }

    private static int Saved(DesktopApp app, string key) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(app.ConfigDir, "preferences.json")))![key]!.GetValue<int>();
}
