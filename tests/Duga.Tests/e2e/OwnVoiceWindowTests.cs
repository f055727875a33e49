using System.Text.Json.Nodes;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.E2e;

/// <summary>
/// The own voice end to end in the real window: a spoken word reaches the app through a (virtual) microphone,
/// is recorded with a real mouse hold, kept trimmed and at the shipped clips' loudness, and is what the colour
/// button then says out loud.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class OwnVoiceWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-ownvoice-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The app in English beside a sound server with a microphone, its page of recordings opened with the real mouse.</summary>
    private (DesktopApp App, Xdotool Mouse) OnTheRecordingsPage(SoundServer sound)
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{\"isFirstTime\": 0}");
        var environment = new Dictionary<string, string>(sound.Environment) { ["LANG"] = "en_GB.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "" };
        var app = new DesktopApp(screen, config, environment);
        var x = new Xdotool(screen, app.Pid);
        app.Hold("Settings", 1300);
        var (px, py) = app.Centre("Your voice");
        x.MoveTo(px, py);
        x.Press(80);
        Assert.Equal("Vlastiti glas", app.Scene);
        return (app, x);
    }

    [Fact]
    public void AWordSpokenIntoTheMicrophoneIsKeptAndThenSaidByTheColourButton()
    {
        var word = SpokenWord.Make(dir);
        // The synthesiser speaks at its own rate, which the app would not play: the test only needs its length.
        var spoken = WavFile.Decode(File.ReadAllBytes(word))!.Value;
        var spokenSeconds = (double)spoken.Samples.Length / spoken.SampleRate;
        using var sound = new SoundServer(microphone: true);
        var (opened, x) = OnTheRecordingsPage(sound);
        using var app = opened;
        // The input device opens with the page and may take a moment to deliver.
        app.Wait(2500);
        Assert.Equal("Hold the microphone while you say the word, or tap it to start and again to stop. At most 3 seconds.",
            app.Tree().Single(o => o!["path"]!.GetValue<string>() == "Canvas/Status")!["text"]!.GetValue<string>());

        SpokenWord.RecordWithTheMouse(app, x, sound, word, "crvena");

        var file = Path.Combine(app.DataDir, "voice", "EN", "zenski", "crvena.wav");
        Assert.True(File.Exists(file), "nothing was kept");
        var (clip, rate) = WavFile.Read(file)!.Value;
        var clipSeconds = (double)clip.Length / rate;
        var lufs = LoudnessMeter.OfWord(clip, rate);
        var truePeak = TruePeak.Db(TruePeak.Of(clip));
        // Trimmed: no longer than the word as spoken (whose own edges are quiet), yet all of it.
        Assert.InRange(clipSeconds, spokenSeconds - 0.6, spokenSeconds + 0.1);
        Assert.InRange(lufs, OwnVoiceClip.TargetLufs - 1, OwnVoiceClip.TargetLufs + 1);
        Assert.True(truePeak <= OwnVoiceClip.CeilingDbtp + 0.001, $"true peak {truePeak:F2} dBTP");

        app.Tap("Back");
        app.Tap("Home");
        app.Tap("Prepoznavanje boja");
        using var recording = sound.Record();
        recording.WaitFor(TimeSpan.FromMilliseconds(500));
        var (cx, cy) = app.Centre("crvena Button");
        x.MoveTo(cx, cy);
        x.Press(80);
        app.Wait((int)(clipSeconds * 1000) + 1200);
        var windows = recording.Stop();
        Assert.Equal(0, app.Quit());

        // What the sink heard lasts as long as the recording, far longer than the shipped word.
        var loud = Array.FindAll(Enumerable.Range(0, windows.Length).ToArray(), i => windows[i] > 0.01);
        Assert.NotEmpty(loud);
        var heardSeconds = (loud[^1] - loud[0] + 1) * 0.05;
        var shipped = ClipDurations.Of(Path.Combine(AppContext.BaseDirectory, "content", "voice", "EN", "zenski", "crvena.ogg"))!.Value;
        Assert.True(clipSeconds > shipped + 0.4, $"the test word ({clipSeconds:F2} s) is too close to the shipped one ({shipped:F2} s)");
        Assert.InRange(heardSeconds, clipSeconds - 0.35, clipSeconds + 0.2);
        Console.WriteLine($"own voice: spoken {spokenSeconds:F2} s, kept {clipSeconds:F2} s at {lufs:F2} LUFS and {truePeak:F2} dBTP, heard {heardSeconds:F2} s (shipped {shipped:F2} s)");
    }

    [Fact]
    public void AWordStillSoundingWhenTheTakeEndsIsNotKeptAndThePageSaysItWasCutOff()
    {
        // Longer than a take: still being said when the take stops by itself at three seconds.
        var words = SpokenWord.Make(dir, "this is my own red voice and it goes on and on for a long while");
        using var sound = new SoundServer(microphone: true);
        var (opened, x) = OnTheRecordingsPage(sound);
        using var app = opened;
        app.Wait(2500);

        var (rx, ry) = app.Centre("Canvas/Words/First/crvena/Record");
        x.MoveTo(rx, ry);
        x.Press(80);
        sound.Speak(words);
        app.Wait(500);

        var state = app.Tree().Single(o => o!["path"]!.GetValue<string>() == "Canvas/Words/First/crvena/State")!["text"]!.GetValue<string>();
        Assert.Equal("The word was cut off. Try a little sooner or shorter.", state);
        Assert.False(File.Exists(Path.Combine(app.DataDir, "voice", "EN", "zenski", "crvena.wav")), "half a word was kept");
        Assert.Equal(0, app.Quit());
    }
}
