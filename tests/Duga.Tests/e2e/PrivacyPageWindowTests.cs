using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>The privacy page in the real window, scrolled with the real wheel, keys and mouse, as a parent would.</summary>
[Collection(WindowTests.Name)]
public sealed class PrivacyPageWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-privacy-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Where the text's top stands in the window now: it rises as the reader goes on.</summary>
    private static float TextTop(DesktopApp app) =>
        app.Tree().Select(o => o!.AsObject()).Single(o => o["path"]!.GetValue<string>() == "Canvas/Page/Text")["rect"]!.AsArray()[1]!.GetValue<float>();

    /// <summary>Waits a little for the window's input to reach a frame: until the text has moved from where it stood and come to rest.</summary>
    private static float Moved(DesktopApp app, float before)
    {
        var now = TextTop(app);
        for (var i = 0; i < 20 && now == before; i++)
        {
            app.Wait(50);
            now = TextTop(app);
        }
        app.Wait(100);
        for (var last = float.NaN; now != last; now = TextTop(app))
        {
            last = now;
            app.Wait(100);
        }
        return now;
    }

    [Fact]
    public void TheWheelThePageKeysAndADragScrollTheTextAndTheBackButtonLeaves()
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{\"isFirstTime\": 0}");
        using var app = new DesktopApp(screen, config, new Dictionary<string, string> { ["LANG"] = "en_GB.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "" });
        var x = new Xdotool(screen, app.Pid);
        app.Hold("Settings", 1300);
        app.Tap("PolitikaPrivatnosti.us");
        Assert.Equal("Privacy policy", app.Scene);
        var start = TextTop(app);

        // The window is 1280x720: the text column's middle is well inside the page.
        x.MoveTo(560, 400);
        x.Run("click", "5");
        var wheeled = Moved(app, start);
        Assert.True(wheeled < start, $"the wheel did not scroll ({start} -> {wheeled})");

        x.Key("Next");
        var paged = Moved(app, wheeled);
        Assert.True(paged < wheeled - 200, $"Page Down did not scroll a page ({wheeled} -> {paged})");

        x.Key("Home");
        Assert.Equal(start, Moved(app, paged));

        x.MoveTo(560, 600);
        x.Run("mousedown", "1");
        for (var y = 570; y >= 300; y -= 30)
        {
            x.MoveTo(560, y);
        }
        x.Run("mouseup", "1");
        var dragged = Moved(app, start);
        Assert.True(dragged < start - 150, $"the drag did not scroll ({start} -> {dragged})");

        x.MoveTo(560, 400);
        x.Run("click", "4");
        Assert.True(Moved(app, dragged) > dragged, "the wheel up did not scroll back");

        app.Tap("Back");
        Assert.Equal("Postavke", app.Scene);
        Assert.Equal(0, app.Quit());
    }
}
