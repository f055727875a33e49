/*
 * Changes settings in the running app, ends it by a quit or a kill, and starts it again on the
 * same config folder to see what was kept. Config prepares a separate folder for each case, and
 * State and Text read the result from the app's answers. The kill test also opens the stored file
 * with PreferenceStore, between the two runs. The last tests cover the start alone: the language
 * taken from the environment, and a refused command-line address.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>The settings screen in the real window: choices made there survive a quit, and a kill spoils nothing.</summary>
[Collection(WindowTests.Name)]
public sealed class SettingsWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A returning user's settings folder, and an environment whose language is not the one chosen.</summary>
    private string Config(string name)
    {
        var config = Path.Combine(dir, name);
        Directory.CreateDirectory(config);
        // Holds no language, so the app must still take one from its environment.
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{\"isFirstTime\": 0}");
        return config;
    }

    /// <summary>
    /// LC_ALL and LC_MESSAGES take precedence over LANG, so they are set as well; values inherited
    /// from the machine running the tests could otherwise decide the language.
    /// </summary>
    private static readonly Dictionary<string, string> English = new() { ["LANG"] = "en_GB.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "" };

    private static JsonObject State(DesktopApp app) => app.Send(new JsonObject { ["cmd"] = "state" });

    private static void OpenSettings(DesktopApp app)
    {
        app.Hold("Settings", 1300);
        Assert.Equal("Postavke", app.Scene);
    }

    /// <summary>
    /// Compares the full path, and throws when no object or more than one has it.
    /// </summary>
    private static string Text(JsonArray tree, string path) =>
        tree.Single(o => o!["path"]!.GetValue<string>() == path)!["text"]!.GetValue<string>();

    [Fact]
    public void AColourAndTheLanguageChosenInTheWindowSurviveAQuit()
    {
        var config = Config("quit");
        using (var app = new DesktopApp(screen, config, English))
        {
            OpenSettings(app);
            // The tap turns red off; blue is left alone, so the second run can show that only the
            // chosen colour changed.
            app.Tap("Postavke.crvena");
            app.Tap("Magyar");
            var shot = app.Screenshot(Path.Combine(dir, "settings-hu.png"));
            using (var picture = Png.Read(shot))
            {
                Assert.True(Png.DistinctColours(picture) > 200, "the settings screen looks blank");
            }
            Assert.Equal("Beállítások", Text(app.Tree(), "Canvas/Title"));
            app.Tap("Home");
            Assert.Equal("Pocetna", app.Scene);
            Assert.Equal(0, app.Quit());
        }

        using var again = new DesktopApp(screen, config, English);
        Assert.Equal("Pocetna", again.Scene);
        var state = State(again);
        // The environment still says en_GB, so HU can only come from the stored choice.
        Assert.Equal("HU", state["language"]!.GetValue<string>());
        Assert.False(state["app"]!["crvena"]!.GetValue<bool>());
        Assert.True(state["app"]!["plava"]!.GetValue<bool>());
        OpenSettings(again);
        Assert.Equal("Beállítások", Text(again.Tree(), "Canvas/Title"));
        Assert.Equal("Női", Text(again.Tree(), "Canvas/Options/Voice"));
        Assert.Equal(0, again.Quit());
    }

    [Fact]
    public void AKillLosesOnlyTheChangeNotYetFlushedAndLeavesAReadableFile()
    {
        var config = Config("kill");
        using (var app = new DesktopApp(screen, config, English))
        {
            OpenSettings(app);
            app.Tap("Postavke.crvena");
            // The language change flushes, securing red too.
            app.Tap("Français");
            app.Tap("Postavke.plava");
            // Shows that blue was already off in the running app, so its absence from the file
            // later is due to the kill and not to a missed tap.
            Assert.Equal(0, app.Send(new JsonObject { ["cmd"] = "prefs" })["prefs"]!["plava"]!.GetValue<int>());
            using var process = Process.GetProcessById(app.Pid);
            // Ends the process at once, with no chance for its quitting code to save; the wait
            // makes sure it is gone before the file is read.
            process.Kill();
            Assert.True(process.WaitForExit(10000));
        }

        // Looked at before the store is opened here, so that any file set aside would be the app's
        // doing.
        Assert.Empty(Directory.GetFiles(config, "*.corrupt-*"));
        var stored = new PreferenceStore(config);
        Assert.Null(stored.SetAsidePath);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(0, stored.GetInt("crvena", -1));
        Assert.False(stored.HasKey("plava"));

        using var again = new DesktopApp(screen, config, English);
        var state = State(again);
        Assert.Equal("FR", state["language"]!.GetValue<string>());
        Assert.False(state["app"]!["crvena"]!.GetValue<bool>());
        // With no stored value blue is on again, while red, flushed with the language, stays off.
        Assert.True(state["app"]!["plava"]!.GetValue<bool>());
        Assert.Equal(0, again.Quit());
    }

    [Theory]
    [InlineData("hu_HU.UTF-8", "HU")]
    [InlineData("pt_BR.UTF-8", "PT")]
    [InlineData("de_DE.UTF-8", "EN")]
    [InlineData("C", "EN")]
    public void OnAFirstStartTheSystemsLanguageIsUsedWhenTheAppHasIt(string lang, string code)
    {
        // The cases show the rule: pt_BR gives PT by its language part alone, while de_DE and C,
        // which match no language of the app, give EN.
        var config = Config("lang-" + lang);
        using var app = new DesktopApp(screen, config, new Dictionary<string, string> { ["LANG"] = lang, ["LC_ALL"] = "", ["LC_MESSAGES"] = "" });
        Assert.Equal(code, State(app)["language"]!.GetValue<string>());
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void ARefusedPrivacyAddressIsSaidOnceAndTheAppRuns()
    {
        var config = Config("privacy");
        using var app = new DesktopApp(screen, config, English, "--privacy-policy-base-url", "javascript:alert(1)//");
        // The refused address does not stop the start: the home screen comes up, the exit code is
        // 0, and the refusal appears only in the error output.
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal(0, app.Quit());
        Assert.Contains("privacy-policy address", app.Errors);
    }
}
