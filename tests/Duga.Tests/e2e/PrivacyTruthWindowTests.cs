using System.Text.Json;
using Duga.Core;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// The privacy policy names every file the app makes: a real run in its own folders changes settings, records a
/// word, plays and draws, and each file it leaves (and each setting it writes) is named on both shipped pages as
/// the reader sees them.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class PrivacyTruthWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-truth-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string PageText(PrivacyPolicy.Page page) =>
        string.Join("\n", PrivacyText.Read(PrivacyPolicy.BundledFile(page, ContentPaths.Default())).Select(b => b.Text));

    /// <summary>How the pages name a file: by its name, or, for files of which there are many, by what they share.</summary>
    private static string[] Names(string relative)
    {
        var name = Path.GetFileName(relative);
        return relative switch
        {
            _ when relative.StartsWith("runtime/", StringComparison.Ordinal) => ["$XDG_RUNTIME_DIR/duga"],
            _ when relative.StartsWith("config/cache/", StringComparison.Ordinal) && name.EndsWith(".px", StringComparison.Ordinal) => [".px"],
            _ when relative.StartsWith("config/userdata/voice/", StringComparison.Ordinal) && name.EndsWith(".wav", StringComparison.Ordinal) => ["voice/", ".wav"],
            _ when name.StartsWith(".preferences.json", StringComparison.Ordinal) => [".preferences.json"],
            _ when name.StartsWith("preferences.json.corrupt-", StringComparison.Ordinal) => ["preferences.json.corrupt-"],
            _ when name.StartsWith("progress.db.corrupt-", StringComparison.Ordinal) => ["progress.db.corrupt-"],
            _ => [name],
        };
    }

    private HashSet<string> Made(params string[] roots) =>
        [.. roots.Where(Directory.Exists).SelectMany(r => Directory.EnumerateFiles(r, "*", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))];

    [Fact]
    public void EveryFileAndSettingARunMakesIsNamedOnBothPages()
    {
        var word = SpokenWord.Make(dir);
        using var sound = new SoundServer(microphone: true);
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{\"isFirstTime\": 0}");
        var runtime = Path.Combine(dir, "runtime");
        Directory.CreateDirectory(runtime);
        UnixModes.Set(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var environment = new Dictionary<string, string>(sound.Environment)
        {
            ["LANG"] = "en_GB.UTF-8",
            ["LC_ALL"] = "",
            ["LC_MESSAGES"] = "",
            ["XDG_RUNTIME_DIR"] = runtime,
        };
        var made = new HashSet<string>();
        using (var app = new DesktopApp(screen, config, environment))
        {
            var x = new Xdotool(screen, app.Pid);
            app.Hold("Settings", 1300);
            foreach (var setting in new[] { "Postavke.zuta", "Postavke.tekst", "Postavke.accessibilityMode", "Volume 2", "Français", "English" })
            {
                app.Tap(setting);
            }
            var (px, py) = app.Centre("Your voice");
            x.MoveTo(px, py);
            x.Press(80);
            Assert.Equal("Vlastiti glas", app.Scene);
            app.Wait(2500);
            SpokenWord.RecordWithTheMouse(app, x, sound, word, "crvena");
            app.Tap("Back");
            app.Tap("Progress");
            app.Tap("Recording toggle");
            app.Tap("Recording toggle");
            app.Tap("Back");
            app.Tap("Home");
            app.Tap("Prepoznavanje boja");
            app.Tap("crvena Button");
            app.Wait(1500);
            made.UnionWith(Made(config, runtime));
            Assert.Equal(0, app.Quit());
        }
        made.UnionWith(Made(config, runtime));
        // A later start finds the settings damaged: the copy kept aside is one of the app's files too.
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{damaged");
        using (var again = new DesktopApp(screen, config, environment))
        {
            again.Wait(300);
            Assert.Equal(0, again.Quit());
        }
        made.UnionWith(Made(config, runtime));

        // The run made each kind of file: a test that found none would prove nothing.
        Assert.Contains("config/preferences.json", made);
        Assert.Contains("config/userdata/progress.db", made);
        Assert.Contains("config/userdata/voice/EN/zenski/crvena.wav", made);
        Assert.Contains(made, f => f.EndsWith(".px", StringComparison.Ordinal));
        Assert.Contains(made, f => f.StartsWith("runtime/", StringComparison.Ordinal));
        Assert.Contains(made, f => f.Contains("preferences.json.corrupt-", StringComparison.Ordinal));

        foreach (var aside in Directory.GetFiles(config, "preferences.json.corrupt-*"))
        {
            // The copy kept aside is the damaged file; the settings the first run saved are in the newest good save.
            Assert.Equal("{damaged", File.ReadAllText(aside));
        }
        foreach (var page in new[] { PrivacyPolicy.Page.Croatian, PrivacyPolicy.Page.English })
        {
            var text = PageText(page);
            foreach (var name in made.SelectMany(Names).Distinct())
            {
                Assert.True(text.Contains(name, StringComparison.Ordinal), $"the {page} page does not name {name}");
            }
            foreach (var folder in new[] { "~/.config/duga", "~/.local/share/duga", "~/.cache/duga", "$XDG_CONFIG_HOME", "$XDG_DATA_HOME", "$XDG_CACHE_HOME" })
            {
                Assert.Contains(folder, text);
            }
        }
    }

    [Fact]
    public void EverySettingTheAppWritesIsNamedOnBothPages()
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{\"isFirstTime\": 0}");
        using (var app = new DesktopApp(screen, config, new Dictionary<string, string> { ["LANG"] = "en_GB.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "" }))
        {
            app.Hold("Settings", 1300);
            // Each colour off and on again: its key is written, and the screen never holds too few colours.
            foreach (var colour in new[] { "crvena", "plava", "zelena", "zuta", "narancasta", "ruzicasta" })
            {
                app.Tap("Postavke." + colour);
                app.Tap("Postavke." + colour);
            }
            foreach (var setting in new[] { "Postavke.tekst", "Postavke.accessibilityMode", "Volume 2", "Français", "English" })
            {
                app.Tap(setting);
            }
            app.Tap("More settings");
            Assert.Equal("Dodatne postavke", app.Scene);
            foreach (var option in new[] { "Firm gate", "Firm gate", "Session 10", "Scan adult controls", "Dwell 800", "Dwell 0", "Scanning", "Scanning", "Scan step 1500", "Scan pause 1000", "Colour cues" })
            {
                app.Tap(option);
            }
            app.Tap("Back");
            app.Tap("Progress");
            app.Tap("Recording toggle");
            Assert.Equal(0, app.Quit());
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(config, PreferenceStore.FileName)));
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Contains("volume", keys);
        Assert.Contains("progress.recording", keys);
        Assert.Contains("colourCues", keys);
        foreach (var page in new[] { PrivacyPolicy.Page.Croatian, PrivacyPolicy.Page.English })
        {
            var text = PageText(page);
            // Named as a whole word: "volume" inside "sound volume" or "progress.db" would not do.
            Assert.All(keys, k => Assert.True(System.Text.RegularExpressions.Regex.IsMatch(text, $@"\((?:[\w.]+, )*{System.Text.RegularExpressions.Regex.Escape(k)}(?:, [\w.]+)*\)"),
                $"the {page} page does not name the setting {k}"));
        }
    }
}
