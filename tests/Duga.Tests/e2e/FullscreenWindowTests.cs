using System.Globalization;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// Fullscreen (at start, by F11, in kiosk mode) on a 1920x1080 screen: the window covers the screen, the canvas
/// fills it, and a real click lands on what is drawn under it. Run on a bare display and under a window manager.
/// </summary>
public abstract class FullscreenWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-fullscreen-").FullName;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Directory.Delete(dir, recursive: true);
    }

    private DesktopApp Start(params string[] args)
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        var app = new DesktopApp(screen, config, args);
        Assert.Equal("Pocetna", app.Scene);
        return app;
    }

    private static float[] Rect(DesktopApp app, string name) =>
        app.Tree().Single(o => o!["name"]!.GetValue<string>() == name)!["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();

    /// <summary>The window's place and size as the display server has it, from outside the app.</summary>
    private static (int X, int Y, int W, int H) Geometry(Xdotool x)
    {
        var values = x.Run("getwindowgeometry", "--shell", x.Window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    private void AssertFillsTheScreen(DesktopApp app, Xdotool x, string shotName)
    {
        // The app sees the new size a frame or more after the server has it, later still on a loaded machine.
        for (var i = 0; i < 40 && (Geometry(x) != (0, 0, 1920, 1080) || !Rect(app, "Canvas").SequenceEqual([0f, 0, 1920, 1080])); i++)
        {
            app.Wait(100);
        }
        Assert.Equal((0, 0, 1920, 1080), Geometry(x));
        // The canvas is 16:9 like the screen, so it covers all of it at scale 1.
        Assert.Equal([0, 0, 1920, 1080], Rect(app, "Canvas"));
        using var shot = Png.Read(app.Screenshot(Path.Combine(dir, shotName)));
        Assert.Equal((1920, 1080), (shot.Width, shot.Height));
        // The door card is drawn at the right of the screen: its white shows between its edge and its picture.
        var door = Rect(app, "Otkljucavanje vrata");
        Assert.InRange(door[0], 1280, 1920);
        var card = shot.GetPixel((int)door[0] + 15, (int)(door[1] + door[3] / 2));
        Assert.True(card.Red > 240 && card.Green > 240 && card.Blue > 240, $"no card drawn at the door card's place ({card})");
    }

    /// <summary>A real click at a card's place in the window opens that card's game.</summary>
    private static void ClickOpens(DesktopApp app, Xdotool x, string card)
    {
        var r = Rect(app, card);
        x.MoveTo(r[0] + r[2] / 2, r[1] + r[3] / 2);
        x.Press(80);
        // The click goes from the server through the raw-click thread to a frame: on a loaded machine that can
        // outlast the press's own pause. A lost click never opens the game.
        for (var i = 0; i < 30 && app.Scene != card; i++)
        {
            app.Wait(100);
        }
        Assert.Equal(card, app.Scene);
    }

    [Theory]
    [InlineData("--fullscreen")]
    [InlineData("--kiosk")]
    public void FullscreenAtStartFillsTheScreenAndAClickHitsTheCardDrawn(string option)
    {
        using var app = Start(option);
        var x = new Xdotool(screen, app.Pid);
        AssertFillsTheScreen(app, x, option.TrimStart('-') + ".png");
        ClickOpens(app, x, "Otkljucavanje vrata");
    }

    [Fact]
    public void F11FillsTheScreenAndF11AgainGivesTheWindowBack()
    {
        using var app = Start();
        var x = new Xdotool(screen, app.Pid);
        Assert.Equal((1280, 720), (Geometry(x).W, Geometry(x).H));
        x.Key("F11");
        AssertFillsTheScreen(app, x, "f11.png");
        x.Key("F11");
        for (var i = 0; i < 40 && ((Geometry(x).W, Geometry(x).H) != (1280, 720) || !Rect(app, "Canvas").SequenceEqual([0f, 0, 1280, 720])); i++)
        {
            app.Wait(100);
        }
        Assert.Equal((1280, 720), (Geometry(x).W, Geometry(x).H));
        Assert.Equal([0, 0, 1280, 720], Rect(app, "Canvas"));
        ClickOpens(app, x, "Prepoznavanje boja");
    }
}

[Collection(WindowTests.Name)]
public sealed class BareFullscreenWindowTests(VirtualScreen screen) : FullscreenWindowTests(screen);

[Collection(ManagedWindowTests.Name)]
public sealed class ManagedFullscreenWindowTests(ManagedScreen screen) : FullscreenWindowTests(screen);
