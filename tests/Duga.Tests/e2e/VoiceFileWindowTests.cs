/*
 * Drives the real desktop program twice to check that recordings saved to a zip in Documents by
 * one run can be loaded by another. VoiceFiles starts a run and clicks its way to the voice files
 * window, Click and Text act on and read the scene, and Until polls for results that arrive later.
 * The runs have separate settings folders under one temporary folder but share its home, which is
 * how the second finds the file. The first run must quit before the second starts, and the last
 * step measures the sound played.
 */
using System.Diagnostics;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.E2e;

/// <summary>
/// A voice taken to another computer, in the real window with the real mouse: the family's recordings saved as a
/// voice file on one run, and loaded on a run with fresh settings and data folders (a new computer, the same
/// Documents folder the file was copied to).
/// </summary>
[Collection(WindowTests.Name)]
public sealed class VoiceFileWindowTests(VirtualScreen screen) : IDisposable
{
    private const string Window = "Canvas/Voice file window/Window";
    /// <summary>
    /// A fresh folder for each test, since xUnit builds a new instance per test; settings, home and
    /// saved files lie under it, so Dispose can delete them in one go.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-voicefile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Home => Path.Combine(dir, "home");

    private string Documents => Path.Combine(Home, "Documents");

    /// <summary>The app in English with its own settings folder and the test's home, the voice files' window opened with the real mouse.</summary>
    private (DesktopApp App, Xdotool Mouse) VoiceFiles(string computer, SoundServer? sound = null)
    {
        // The name given becomes the settings folder under dir, so "first" picks up what the test
        // has already put beneath dir/first, while "second" starts with nothing but the
        // preferences written here.
        var config = Path.Combine(dir, computer);
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{\"isFirstTime\": 0}");
        // The sound server's variables are copied into a new dictionary, so the entries below
        // replace any of the same name without touching the server's own.
        var environment = new Dictionary<string, string>(sound?.Environment ?? new Dictionary<string, string>())
        {
            ["LANG"] = "en_GB.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "", ["HOME"] = Home, ["XDG_CONFIG_HOME"] = "",
        };
        var app = new DesktopApp(screen, config, environment);
        var x = new Xdotool(screen, app.Pid);
        app.Hold("Settings", 1300);
        Click(app, x, "Your voice");
        // Confirms that the scene has changed before the next click looks up a control that
        // belongs to it.
        Assert.Equal("Vlastiti glas", app.Scene);
        Click(app, x, "Voice files");
        return (app, x);
    }

    private static void Click(DesktopApp app, Xdotool x, string target)
    {
        // The centre is asked for on every click rather than remembered, so the pointer goes to
        // where the control is now.
        var (px, py) = app.Centre(target);
        x.MoveTo(px, py);
        x.Press(80);
    }

    /// <summary>
    /// Single throws unless exactly one object has this path, so a missing or doubled control fails
    /// the test instead of reading as empty text.
    /// </summary>
    private static string Text(DesktopApp app, string path) =>
        app.Tree().Single(o => o!["path"]!.GetValue<string>() == path)!["text"]!.GetValue<string>();

    /// <summary>
    /// Checks the condition about every 100 ms and fails once 30 seconds have passed. The message
    /// is built on every pass, not only on failure, so the window's Status object must be in the
    /// tree for as long as this waits.
    /// </summary>
    private static void Until(DesktopApp app, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), what + "; the window says: " + Text(app, Window + "/Status"));
            app.Wait(100);
        }
    }

    [Fact]
    public void RecordingsSavedOnOneRunAreLoadedOnAFreshOne()
    {
        Directory.CreateDirectory(Documents);
        // The two words differ in length and pitch, so mixing them up would fail the byte
        // comparison later: 48000 samples at 48000 Hz last 1 s, 30000 last 0.625 s.
        var words = new Dictionary<string, byte[]>
        {
            ["crvena"] = WavFile.Encode(Enumerable.Range(0, 48000).Select(i => (float)(0.2 * Math.Sin(i / 9.0))).ToArray(), 48000),
            ["bravo"] = WavFile.Encode(Enumerable.Range(0, 30000).Select(i => (float)(0.2 * Math.Sin(i / 5.0))).ToArray(), 48000),
        };
        var first = Path.Combine(dir, "first", "userdata", "voice", "EN", "zenski");
        Directory.CreateDirectory(first);
        foreach (var (key, bytes) in words)
        {
            File.WriteAllBytes(Path.Combine(first, key + ".wav"), bytes);
        }

        var (saving, x) = VoiceFiles("first");
        using (saving)
        {
            Click(saving, x, Window + "/Place Documents");
            Click(saving, x, Window + "/Save");
            // Both signs are needed: the file can appear in the folder before the program reports
            // that saving is done.
            Until(saving, () => Directory.GetFiles(Documents, "duga-voice-*.zip").Length == 1 && Text(saving, Window + "/Status").StartsWith("Saved: ", StringComparison.Ordinal), "no voice file was saved");
            Assert.Equal(0, saving.Quit());
        }
        var saved = Path.GetFileName(Directory.GetFiles(Documents).Single());
        Assert.Matches(@"^duga-voice-\d{4}-\d{2}-\d{2}\.zip$", saved);

        // Declared before the second run so that it is disposed after it, and the program has its
        // sound server until it has ended.
        using var sound = new SoundServer();
        var (loading, y) = VoiceFiles("second", sound);
        using (loading)
        {
            var second = Path.Combine(loading.DataDir, "voice", "EN", "zenski");
            // The folder must be absent before loading, or the files found later would not prove
            // that the load wrote them.
            Assert.False(Directory.Exists(second));
            Assert.Equal(saved + " · Documents", Text(loading, Window + "/File 1/Label"));
            Click(loading, y, Window + "/File 1");
            Until(loading, () => Text(loading, Window + "/Status") == "The recordings from the file are now in use.", "the file was not loaded");
            foreach (var (key, bytes) in words)
            {
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(second, key + ".wav")));
            }
            // Nothing besides the two words may be written. The names are sorted because the file
            // system promises no order.
            Assert.Equal(["bravo.wav", "crvena.wav"], Directory.GetFileSystemEntries(second).Select(f => Path.GetFileName(f)).Order().ToArray());
            Click(loading, y, Window + "/Close");
            Assert.Equal("Your recording", Text(loading, "Canvas/Words/First/crvena/State"));

            // The game's red button says the loaded word: the sink hears a second of tone, not the shipped word.
            loading.Tap("Back");
            loading.Tap("Home");
            loading.Tap("Prepoznavanje boja");
            using var recording = sound.Record();
            recording.WaitFor(TimeSpan.FromMilliseconds(500));
            Click(loading, y, "crvena Button");
            // Longer than the 1 s tone, so its end is inside the recording.
            loading.Wait(2200);
            var windows = recording.Stop();
            Assert.Equal(0, loading.Quit());
            var loud = Array.FindAll(Enumerable.Range(0, windows.Length).ToArray(), i => windows[i] > 0.01);
            Assert.NotEmpty(loud);
            // From the first loud window to the last, both included, at 0.05 s each: windows 10 to
            // 29 give 20 × 0.05 = 1.0 s.
            var heardSeconds = (loud[^1] - loud[0] + 1) * 0.05;
            var shipped = ClipDurations.Of(Path.Combine(AppContext.BaseDirectory, "content", "voice", "EN", "zenski", "crvena.ogg"))!.Value;
            // Keeps the measurement meaningful: a shipped word under 0.7 s cannot pass for the
            // loaded one, which must measure at least 0.8 s.
            Assert.True(shipped < 0.7, $"the shipped word lasts {shipped:F2} s, too close to the loaded one");
            Assert.InRange(heardSeconds, 0.8, 1.2);
        }
    }
}
