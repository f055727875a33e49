/*
 * Starts the real app on a folder prepared with two children, adds one family recording, and
 * drives the screens with mouse clicks. Click and Text both look their node up through Named at
 * the moment of use, so each step acts on the tree the app reports then. What was stored is read
 * from disk only after Quit has returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Platform;
using Duga.Profiles;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.E2e;

/// <summary>
/// A second child given recordings of its own with the real mouse: chosen on the pictures, the "Your voice" page
/// shows the family's recordings until the switch is clicked, then the child's (none yet), and the choice is kept.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class ChildVoiceWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-childvoice-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Single throws unless exactly one path ends with the text, so a repeated name such as Label
    /// needs its parent in front.
    /// </summary>
    private static JsonObject Named(DesktopApp app, string path) =>
        app.Tree().Single(o => o!["path"]!.GetValue<string>().EndsWith(path, StringComparison.Ordinal))!.AsObject();

    private static void Click(Xdotool x, DesktopApp app, string path, int ms = 80)
    {
        // The rect is left, top, width, height: 100, 40, 60, 20 is pressed at 130, 50.
        var r = Named(app, path)["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        x.MoveTo(r[0] + r[2] / 2, r[1] + r[3] / 2);
        x.Press(ms);
    }

    private static string Text(DesktopApp app, string path) => Named(app, path)["text"]!.GetValue<string>();

    [Fact]
    public void TheSecondChildsSwitchTurnsThePageToItsOwnRecordingsAndIsKept()
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{\"isFirstTime\": 0}");
        File.WriteAllText(Path.Combine(config, ChildProfiles.FileName), "{\"children\":[{\"id\":1,\"animal\":\"macka\",\"name\":\"\"},{\"id\":2,\"animal\":\"papiga\",\"name\":\"Ivo\"}]}");
        var environment = new Dictionary<string, string> { ["LANG"] = "en_GB.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "" };
        using var app = new DesktopApp(screen, config, environment);
        // One second of a quiet 300 Hz tone at 48000 samples a second.
        var tone = Enumerable.Range(0, 48000).Select(i => (float)(0.2 * Math.Sin(2 * Math.PI * 300 * i / 48000))).ToArray();
        // Saved once the app has given its DataDir, but before the voice page opens and must show
        // it as "Your recording".
        Assert.True(new OwnVoiceStore(app.DataDir).Save("crvena", "EN", "Zenski", tone, 48000));
        var x = new Xdotool(screen, app.Pid);

        Assert.Equal(SceneNames.ChildPicker, app.Scene);
        Click(x, app, "Children/Child 2");
        Assert.Equal(SceneNames.Home, app.Scene);
        // The gear needs a long hold; the default 80 ms press is for plain buttons.
        Click(x, app, "Settings", 1500);
        Assert.Equal(SceneNames.Settings, app.Scene);
        Click(x, app, "Your voice");
        Assert.Equal(SceneNames.OwnVoice, app.Scene);
        Assert.Equal("Recordings shared by the family", Text(app, "Own recordings/Label"));
        Assert.Equal("Your recording", Text(app, "First/crvena/State"));

        Click(x, app, "Own recordings/Toggle");
        app.Wait(200);
        Assert.Equal("Own recordings for this child", Text(app, "Own recordings/Label"));
        Assert.Equal("The app's voice", Text(app, "First/crvena/State"));
        Assert.Equal(0, app.Quit());

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(config, PreferenceStore.FileName)));
        // The second child's choice is stored under its own "p2." prefix, with 1 for switched on.
        Assert.Equal(1, prefs.RootElement.GetProperty("p2." + ChildVoice.Key).GetInt32());
        // Switching to the child's own recordings must leave the family's file in place.
        Assert.True(File.Exists(Path.Combine(app.DataDir, "voice", "EN", "zenski", "crvena.wav")));
    }
}
