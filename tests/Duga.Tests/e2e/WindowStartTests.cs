/*
 * Starts the real program on a virtual screen and checks which scene it opens for three states of
 * its settings folder: none, a valid preferences file, and a damaged one. Each test works in its
 * own temporary folder, and the runs are told apart only by what is written there before the
 * start.
 */
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

[Collection(WindowTests.Name)]
public sealed class WindowStartTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TheRealWindowRoutesFirstRunToTheGuideThenHomeAndDrawsIt()
    {
        var config = Path.Combine(dir, "config");
        // The config folder has not been created yet, which is what makes this a first run.
        using (var first = new DesktopApp(screen, config))
        {
            Assert.Equal("INFO_welcome", first.Scene);
            Assert.Equal(0, first.Quit());
        }

        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = new DesktopApp(screen, config);
        Assert.Equal("Pocetna", app.Scene);
        var shot = app.Screenshot(Path.Combine(dir, "home.png"));
        using (var picture = Png.Read(shot))
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            // A drawn home screen has cards, pictures and text: far more than a blank background's few colours.
            Assert.True(Png.DistinctColours(picture) > 200, $"the screenshot looks blank ({Png.DistinctColours(picture)} colours)");
        }
        var tree = app.Tree();
        var settings = tree.Single(o => o!["name"]!.GetValue<string>() == "Settings")!;
        // The tree gives only the last part of the picture's path, here "settings".
        Assert.Equal("ui/settings".Split('/')[^1], settings["picture"]!.GetValue<string>());
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void ADamagedSettingsFileIsKeptAsideAndTheAppStarts()
    {
        var config = Path.Combine(dir, "damaged");
        Directory.CreateDirectory(config);
        // The JSON breaks off after a key, so it cannot be parsed. Its isFirstTime of 0 must not
        // count either: the guide opens as on a first run.
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0, \"crvena\": ");
        using var app = new DesktopApp(screen, config);
        Assert.Equal("INFO_welcome", app.Scene);
        app.Send(new JsonObject { ["cmd"] = "prefs" });
        Assert.Equal(0, app.Quit());
        Assert.Single(Directory.GetFiles(config, "preferences.json.corrupt-*"));
    }
}
