/*
 * Plays a few taps, drops and presses against the app on a private sound server, and judges the
 * result from outside the app. Each test writes the preferences first, then starts the server,
 * then the app with that server's environment, since the app needs both at its start. Evidence
 * comes in two forms: the loudness windows of a recording, where below 0.005 counts as silence and
 * above 0.03 as sound, and whether the app's stream is corked, that is, paused. Disposal runs in
 * reverse, so the app goes before its server.
 */
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>The real app on a real (null) sound device: a tap on a colour button is heard.</summary>
[Collection(WindowTests.Name)]
public sealed class SoundTests(VirtualScreen screen) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees the preferences another one left
    /// behind.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("duga-sound-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TappingAColourButtonProducesSound()
    {
        using var sound = new SoundServer();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = new DesktopApp(screen, dir, sound.Environment);
        app.Tap("Prepoznavanje boja");
        Assert.Equal("Prepoznavanje boja", app.Scene);
        // Recording starts before the tap, and the wait gives it the quiet lead-in that the check
        // of the first eight windows relies on.
        using var recording = sound.Record();
        recording.WaitFor(TimeSpan.FromMilliseconds(500));
        app.Tap("AudioScript.crvenaButton");
        app.Send(new JsonObject { ["cmd"] = "wait", ["ms"] = 1500 });
        var windows = recording.Stop();
        Assert.Equal(0, app.Quit());

        Assert.True(windows.Length > 20, $"only {windows.Length} windows recorded");
        // Quiet before the tap, a spoken word after it.
        Assert.True(windows.Take(8).Max() < 0.005, $"noise before the tap: {windows.Take(8).Max():F4}");
        // The maximum covers the whole recording, but the first eight windows were just shown to
        // be quiet, so a peak above 0.03 must come later.
        Assert.True(windows.Max() > 0.03, $"no sound after the tap: loudest window {windows.Max():F4}");
        Assert.DoesNotContain("no audio device", app.Errors);
    }

    [Fact]
    public void WithTheVolumeOffTheColourButtonIsSilentAndTurnedUpItIsHeardAgain()
    {
        using var sound = new SoundServer();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"isFirstTime\": 0, \"volume\": 0}");
        using var app = new DesktopApp(screen, dir, sound.Environment);
        app.Tap("Prepoznavanje boja");
        // Needs the colour game on screen. The playing list is asked for straight after the tap,
        // while the word is still running; the 1500 ms then let it finish inside the recording.
        double[] Heard()
        {
            using var recording = sound.Record();
            recording.WaitFor(TimeSpan.FromMilliseconds(400));
            app.Tap("AudioScript.crvenaButton");
            // The app plays the name all the same: only its loudness is off.
            Assert.Contains(app.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray(), p => p!.GetValue<string>().StartsWith("AudioScript.crvena", StringComparison.Ordinal));
            app.Wait(1500);
            return recording.Stop();
        }
        var off = Heard();
        // A recording that barely ran would look silent too, so its length is checked before its
        // loudness.
        Assert.True(off.Length > 20, $"only {off.Length} windows recorded");
        Assert.True(off.Max() < 0.005, $"sound with the volume off: loudest window {off.Max():F4}");

        // Leaves the game, opens the settings, raises the volume and returns to the same game,
        // because the second recording taps the same button.
        app.Hold("Back", 1300);
        app.Hold("Settings", 1300);
        app.Tap("Volume 4");
        app.Tap("Home");
        app.Tap("Prepoznavanje boja");
        var on = Heard();
        Assert.True(on.Max() > 0.03, $"no sound at full volume: loudest window {on.Max():F4}");
        Assert.Equal(0, app.Quit());
        // Read after the app has quit, this shows that the chosen volume was also stored.
        Assert.Contains("\"volume\": 4", File.ReadAllText(Path.Combine(dir, "preferences.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void AWrongDropIsHeardAsLoudAsARightOne()
    {
        using var sound = new SoundServer();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = new DesktopApp(screen, dir, sound.Environment);
        app.Tap("Dominantna boja");
        var round = app.Fields("DominantnaBoja");
        var first = round["firstChoice"]!.GetValue<int>();
        // Every drop gets its own recording, so the peak of one cannot be counted for the other.
        double Loudest(string animal, string swatch)
        {
            using var recording = sound.Record();
            recording.WaitFor(TimeSpan.FromMilliseconds(300));
            app.Drag(animal, swatch);
            app.Wait(900);
            return recording.Stop().Max();
        }
        // The wrong drop comes first because a right one places the animal, and both drags need
        // the same one. Swatch 1 is the match for the first choice.
        var wrong = Loudest($"Animal {first}", "Swatch 2");
        var right = Loudest($"Animal {first}", "Swatch 1");
        Assert.Equal(0, app.Quit());
        // Both clips are made to the same loudness; played, they stay within 6 dB of each other.
        Assert.True(wrong > 0.03, $"the wrong drop is not heard: {wrong:F4}");
        // A factor of 2 is about 6 dB. Peaks of 0.06 and 0.10 give 0.6 and pass; 0.04 and 0.10
        // give 0.4 and fail. A silent right drop fails as well, as the ratio becomes infinite.
        Assert.InRange(wrong / right, 0.5, 2.0);
    }

    [Fact]
    public void TheDeviceRestsWhileNothingPlaysAndATapIsStillHeard()
    {
        using var sound = new SoundServer();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = new DesktopApp(screen, dir, sound.Environment);
        app.Tap("Prepoznavanje boja");
        // The stream must be seen paused first, or the later check that it runs would prove
        // nothing about the tap.
        Assert.True(sound.WaitUntilCorked(true, TimeSpan.FromSeconds(10)), "the stream still runs with nothing playing");

        using var recording = sound.Record();
        recording.WaitFor(TimeSpan.FromMilliseconds(400));
        app.Tap("AudioScript.crvenaButton");
        // The device starts on a thread of its own, a moment after the tap.
        Assert.True(sound.WaitUntilCorked(false, TimeSpan.FromSeconds(1)), "the stream stays paused while a word plays");
        app.Wait(1500);
        var windows = recording.Stop();
        Assert.True(windows.Max() > 0.03, $"no sound from the rested device: loudest window {windows.Max():F4}");
        Assert.True(sound.WaitUntilCorked(true, TimeSpan.FromSeconds(10)), "the stream runs on after the word");
        Assert.Equal(0, app.Quit());
        Assert.DoesNotContain("could not be", app.Errors);
    }

    [Fact]
    public void ARealPressWakesTheRestedDeviceBeforeTheRelease()
    {
        using var sound = new SoundServer();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = DesktopApp.Plain(screen, dir, sound.Environment);
        var mouse = new Xdotool(screen, app.Pid);
        // The window is there and takes input; its first screen may still be drawing on a busy machine.
        _ = mouse.Window;
        Thread.Sleep(1500);
        // The pointer is in place before the pause is awaited, so only the press is left to wake
        // the stream.
        mouse.MoveTo(20, 20);
        Assert.True(sound.WaitUntilCorked(true, TimeSpan.FromSeconds(10)), "the stream still runs with nothing playing");
        mouse.Run("mousedown", "1");
        // The result is kept and asserted after the release, so a failure does not leave the
        // button down on the shared screen.
        var awake = sound.WaitUntilCorked(false, TimeSpan.FromSeconds(2));
        mouse.Run("mouseup", "1");
        Assert.True(awake, "a press on the rested app left its stream paused");
    }

    [Fact]
    public void AHeldPressKeepsTheStreamRunningAndItPausesSoonAfterTheRelease()
    {
        using var sound = new SoundServer();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = DesktopApp.Plain(screen, dir, sound.Environment);
        var mouse = new Xdotool(screen, app.Pid);
        // The window is there and takes input; its first screen may still be drawing on a busy machine.
        _ = mouse.Window;
        Thread.Sleep(1500);
        mouse.MoveTo(20, 20);
        Assert.True(sound.WaitUntilCorked(true, TimeSpan.FromSeconds(10)), "the stream still runs with nothing playing");

        // A tap where nothing answers: the stream wakes and rests again within a second, not seconds later.
        mouse.Run("mousedown", "1");
        Assert.True(sound.WaitUntilCorked(false, TimeSpan.FromSeconds(2)), "a press left the stream paused");
        mouse.Run("mouseup", "1");
        var released = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(sound.WaitUntilCorked(true, TimeSpan.FromSeconds(5)), "the stream never paused after the tap");
        // The 5 s wait only tells a late pause from none; this is the real limit. A pause after 2
        // s passes the line above and fails here.
        Assert.True(released.Elapsed < TimeSpan.FromSeconds(1.2), $"the stream ran on {released.ElapsedMilliseconds} ms after the release");

        // A finger held far longer than that: the stream runs until it lifts, ready for the sound of the release.
        mouse.Run("mousedown", "1");
        Assert.True(sound.WaitUntilCorked(false, TimeSpan.FromSeconds(2)), "a press left the stream paused");
        // Longer than the 1.2 s allowed after a release, so a stream that ignored the held button
        // would be paused by now.
        Thread.Sleep(1500);
        var heldCorked = sound.Corked();
        mouse.Run("mouseup", "1");
        Assert.Equal(false, heldCorked);
        Assert.True(sound.WaitUntilCorked(true, TimeSpan.FromSeconds(5)), "the stream never paused after the long press");
    }
}
