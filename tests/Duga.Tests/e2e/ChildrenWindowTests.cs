using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// Two children on one computer with the real mouse: an adult adds the second child in the settings, each child
/// plays a round, each child's progress page holds only its own play, and every start after shows the children's
/// pictures, where choosing the second child brings the second child's settings.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class ChildrenWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-children-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Config => Path.Combine(dir, "config");

    private static JsonObject Named(DesktopApp app, string path) =>
        app.Tree().Single(o => o!["path"]!.GetValue<string>().EndsWith(path, StringComparison.Ordinal))!.AsObject();

    private static void Click(Xdotool x, DesktopApp app, string path, int ms = 80)
    {
        var r = Named(app, path)["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        x.MoveTo(r[0] + r[2] / 2, r[1] + r[3] / 2);
        x.Press(ms);
    }

    private static string Text(DesktopApp app, string path) => Named(app, path)["text"]!.GetValue<string>();

    /// <summary>One colour heard in the recognition game, back home with the held home button.</summary>
    private static void HearColour(Xdotool x, DesktopApp app, string colour)
    {
        Click(x, app, "Games/Prepoznavanje boja");
        Assert.Equal(SceneNames.Recognition, app.Scene);
        Click(x, app, colour + " Button");
        Click(x, app, "Back", 1000);
        Assert.Equal(SceneNames.Home, app.Scene);
    }

    private static void OpenProgress(Xdotool x, DesktopApp app)
    {
        Click(x, app, "Settings", 1500);
        Assert.Equal(SceneNames.Settings, app.Scene);
        Click(x, app, "Progress");
        Assert.Equal(SceneNames.Progress, app.Scene);
        app.Wait(300);
    }

    /// <summary>A new start on the same folders: the pictures, then the child chosen by a click on its own.</summary>
    private DesktopApp StartAs(int child, out Xdotool x)
    {
        var app = new DesktopApp(screen, Config);
        x = new Xdotool(screen, app.Pid);
        Assert.Equal(SceneNames.ChildPicker, app.Scene);
        Assert.NotNull(Named(app, "Children/Child 1"));
        Assert.Equal("Mia Bo", Text(app, "Children/Child 2/Name"));
        Click(x, app, $"Children/Child {child}");
        Assert.Equal(SceneNames.Home, app.Scene);
        return app;
    }

    [Fact]
    public void TwoChildrenEachPlayIntoTheirOwnRecordAndKeepTheirOwnSettings()
    {
        using (var app = DesktopApp.Home(screen, dir))
        {
            var x = new Xdotool(screen, app.Pid);
            Click(x, app, "Settings", 1500);
            Click(x, app, "Colours/Children");
            Assert.Equal(SceneNames.Children, app.Scene);
            Click(x, app, "Add a child");
            Assert.NotNull(Named(app, "Canvas/Child 2"));
            // The name typed on the real keyboard: a space is a space there, not a press, and backspace erases.
            Click(x, app, "Canvas/Child 2/Name");
            x.Run("type", "--delay", "80", "Mia Bx");
            x.Key("BackSpace");
            x.Run("type", "--delay", "80", "o");
            Click(x, app, "Name?/Window/OK");
            Assert.Equal("Mia Bo", Text(app, "Canvas/Child 2/Name"));
            Click(x, app, "Back");
            Assert.Equal(SceneNames.Settings, app.Scene);
            // The settings' home button stands where the page's back button was: the pointer moves off and back.
            x.MoveTo(640, 360);
            app.Wait(200);
            Click(x, app, "Home");
            Assert.Equal(SceneNames.Home, app.Scene);
            HearColour(x, app, "plava");
            Assert.Equal(0, app.Quit());
        }

        using (var app = StartAs(2, out var x))
        {
            Click(x, app, "Settings", 1500);
            Assert.True(app.AppState()["zuta"]!.GetValue<bool>());
            Click(x, app, "Colours/zuta/Toggle");
            Assert.False(app.AppState()["zuta"]!.GetValue<bool>());
            Click(x, app, "Home");
            HearColour(x, app, "zelena");
            OpenProgress(x, app);
            Assert.Equal("0", Text(app, "Colours/plava/heard total"));
            Assert.Equal("1", Text(app, "Colours/zelena/heard total"));
            Assert.Equal(0, app.Quit());
        }

        using (var app = StartAs(1, out var x))
        {
            Assert.True(app.AppState()["zuta"]!.GetValue<bool>());
            OpenProgress(x, app);
            Assert.Equal("1", Text(app, "Colours/plava/heard total"));
            Assert.Equal("0", Text(app, "Colours/zelena/heard total"));
            Assert.Equal(0, app.Quit());
        }

        using (var app = StartAs(2, out var x))
        {
            Click(x, app, "Settings", 1500);
            Assert.False(app.AppState()["zuta"]!.GetValue<bool>());
            Assert.DoesNotContain("record of play", app.Errors);
            Assert.Equal(0, app.Quit());
        }
    }
}
