using System.Diagnostics;
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// The playback device over the app's life, on a real (null) sound device: opening while the first taps come,
/// resting at home, the sound server going and coming back under the "Your voice" page, no device at all, and
/// quitting right after sounds.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class SoundDeviceLifeTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-sound-life-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Config(string name = "config")
    {
        var config = Path.Combine(dir, name);
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        return config;
    }

    private static double Loudest(SoundServer sound, DesktopApp app, string button)
    {
        using var recording = sound.Record();
        recording.WaitFor(TimeSpan.FromMilliseconds(300));
        app.Tap(button);
        app.Wait(1200);
        return recording.Stop().Max();
    }

    [Fact]
    public void TapsWhileTheDeviceIsStillOpeningDoNotSilenceTheLaterOnes()
    {
        using var sound = new SoundServer();
        using var app = new DesktopApp(screen, Config(), sound.Environment);
        // The first commands are taken as soon as the window is up, while the device may still be opening.
        app.Tap("Prepoznavanje boja");
        foreach (var colour in new[] { "crvena", "plava", "zelena" })
        {
            app.Tap($"AudioScript.{colour}Button");
        }
        Assert.True(app.Started.Elapsed < TimeSpan.FromSeconds(10), $"the first taps came {app.Started.Elapsed.TotalSeconds:F1} s after the start");
        app.Wait(2500);
        var later = Loudest(sound, app, "AudioScript.zutaButton");
        Assert.Equal(0, app.Quit());
        Assert.True(later > 0.03, $"a tap after the first ones is silent: loudest window {later:F4}; stderr:\n{app.Errors}");
        Assert.DoesNotContain("stopped playing", app.Errors);
    }

    [Fact]
    public void AtHomeTheStreamIsPausedAndTheAppTakesNoTimeYetATapIsHeard()
    {
        using var sound = new SoundServer();
        // Where the game's button and then a colour button are, from the same window run under the automation.
        (float X, float Y) game, colour;
        using (var probe = new DesktopApp(screen, Config("probe")))
        {
            game = probe.Centre("Canvas/Games/Prepoznavanje boja");
            probe.Tap("Prepoznavanje boja");
            colour = probe.Centre("Canvas/Colour buttons/crvena Button");
            Assert.Equal(0, probe.Quit());
        }
        using var app = DesktopApp.Plain(screen, Config(), sound.Environment);
        Assert.True(sound.WaitUntilCorked(true, TimeSpan.FromSeconds(15)), "the stream still runs with nothing playing");
        // The device opens paused, so the stream can be corked while the start is still busy (the development build
        // compiles its hot code again for a few seconds): the rest is measured once one whole second was quiet.
        Assert.True(QuietSecond(app.Pid, TimeSpan.FromSeconds(20)), "the app never had a quiet second after its start");
        // Every thread of the process, the sound device's among them, over a few seconds of rest.
        var before = CpuSeconds(app.Pid);
        var resting = Stopwatch.StartNew();
        Thread.Sleep(4000);
        var share = (CpuSeconds(app.Pid) - before) / resting.Elapsed.TotalSeconds;
        Assert.True(share <= 0.006, $"at rest the app takes {share:P2} of a core");
        Assert.Equal(true, sound.Corked());

        var mouse = new Xdotool(screen, app.Pid);
        mouse.MoveTo(game.X, game.Y);
        mouse.Run("click", "1");
        Assert.True(sound.WaitUntilCorked(true, TimeSpan.FromSeconds(15)), "the stream runs on in the game with nothing playing");
        using var recording = sound.Record();
        recording.WaitFor(TimeSpan.FromMilliseconds(300));
        mouse.MoveTo(colour.X, colour.Y);
        mouse.Run("click", "1");
        Thread.Sleep(1500);
        var windows = recording.Stop();
        Assert.True(windows.Max() > 0.03, $"no sound from the rested device: loudest window {windows.Max():F4}");
    }

    [Fact]
    public void FileDescriptorsStayFlatAcrossVoicePageVisitsWithTheServerGoneAndBack()
    {
        using var sound = new SoundServer(microphone: true);
        using var app = new DesktopApp(screen, Config(), sound.Environment);
        app.Hold("Settings", 1300);
        void Visit()
        {
            app.Tap("Your voice");
            Assert.Equal("Vlastiti glas", app.Scene);
            app.Wait(700);
            app.Hold("Back", 1300);
            Assert.Equal("Postavke", app.Scene);
        }
        int Count(int visits)
        {
            for (var i = 0; i < visits; i++)
            {
                Visit();
            }
            return Directory.GetFiles($"/proc/{app.Pid}/fd").Length;
        }
        // The first visit opens what every later one reuses.
        var first = Count(2);
        Assert.Equal(first, Count(3));

        sound.Kill();
        var down = Count(1);
        Assert.Equal(down, Count(3));

        sound.Kill(restart: true);
        var back = Count(1);
        Assert.Equal(back, Count(3));
        Assert.True(back <= first + 2, $"{first} descriptors before the server went, {back} after it came back");
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void WithoutAnySoundDeviceTheAppSaysSoOnceAndNothingElse()
    {
        var empty = Path.Combine(dir, "nothing");
        Directory.CreateDirectory(empty);
        using var app = new DesktopApp(screen, Config(), new Dictionary<string, string>
        {
            // No sound server to reach, and ALSA's default device (without a card) is all that is left.
            ["PULSE_SERVER"] = "unix:" + Path.Combine(empty, "none"),
            ["XDG_RUNTIME_DIR"] = empty,
            ["HOME"] = empty,
        });
        app.Tap("Prepoznavanje boja");
        app.Tap("AudioScript.crvenaButton");
        Assert.Equal(0, app.Quit());
        var lines = app.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("no audio device", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => !l.StartsWith("duga:", StringComparison.Ordinal));
    }

    [Theory]
    // what comes right before the quit
    [InlineData("tap")]
    [InlineData("early-released hold")]
    [InlineData("short recording")]
    public void QuittingRightAfterASoundEndsCleanlyEveryTime(string before)
    {
        using var sound = new SoundServer(microphone: before == "short recording");
        for (var run = 0; run < 15; run++)
        {
            using var app = new DesktopApp(screen, Config($"run{run}"), sound.Environment);
            if (before == "tap")
            {
                app.Tap("Prepoznavanje boja");
                app.Tap("AudioScript.crvenaButton");
            }
            else if (before == "early-released hold")
            {
                app.Tap("Prepoznavanje boja");
                // Let go well before the hold counts: the control says why nothing happened.
                Assert.True(app.Hold("Back", 150 + run * 40)["ok"]!.GetValue<bool>());
            }
            else
            {
                // The microphone held briefly: the take is kept, made ready to play and played on workers.
                app.Hold("Settings", 1300);
                app.Tap("Your voice");
                app.Wait(400);
                Assert.True(app.Hold("Canvas/Words/First/crvena/Record", 100 + run * 40)["ok"]!.GetValue<bool>());
            }
            var code = app.Quit();
            Assert.True(code == 0, $"run {run}: exit {code}; stderr:\n{app.Errors}");
            Assert.DoesNotContain("did not close", app.Errors);
        }
    }

    /// <summary>Waits for a second in which the process used at most one clock tick; false when none came in time.</summary>
    private static bool QuietSecond(int pid, TimeSpan within)
    {
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < within)
        {
            var before = CpuSeconds(pid);
            Thread.Sleep(1000);
            if (CpuSeconds(pid) - before <= 0.01)
            {
                return true;
            }
        }
        return false;
    }

    private static double CpuSeconds(int pid)
    {
        // Fields 14 and 15 of /proc/PID/stat: user and system time of all threads, in clock ticks.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
