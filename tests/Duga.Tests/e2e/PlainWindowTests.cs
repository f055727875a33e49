using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>The app as a user starts it (no automation), driven by real input alone.</summary>
[Collection(WindowTests.Name)]
public sealed class PlainWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-plain-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A point of the canvas (y up) in a 1280x720 window.</summary>
    private static (float X, float Y) At(float canvasX, float canvasY)
    {
        var m = new WindowMapping(1280, 720);
        return (m.OffsetX + canvasX * m.Scale, m.OffsetY + (CanvasGeometry.Height - canvasY) * m.Scale);
    }

    /// <summary>
    /// A key the app does not use (a letter, Super) and then Tab: the focus outline Tab brings is drawn at once. The
    /// frame after the key was one the loop slept after, the window library was left waiting for events, and the
    /// outline's frames then waited for the next input: the screen showed nothing until the mouse moved.
    /// </summary>
    [Fact]
    public void TabAfterAnotherKeyShowsTheFocusWithoutFurtherInput()
    {
        using var app = new PlainApp(screen, Path.Combine(dir, "config"));
        var x = new Xdotool(screen, app.Pid);
        var window = x.Window;
        Thread.Sleep(1500);
        foreach (var (key, i) in new[] { "d", "super", "x", "d" }.Select((k, i) => (k, i)))
        {
            x.Run("key", key);
            Thread.Sleep(600);
            using var before = Png.Read(WindowShot.Take(screen, window, Path.Combine(dir, $"before-{i}.png")));
            x.Run("key", "Tab");
            Thread.Sleep(1000);
            using var after = Png.Read(WindowShot.Take(screen, window, Path.Combine(dir, $"after-{i}.png")));
            Assert.True(Png.Differs(before, after), $"Tab after {key} ({i + 1}. time) showed nothing");
        }
    }

    [Fact]
    public void ATapOnExitDoesNothingAndAHoldQuitsAtOnceWithoutFurtherInput()
    {
        using var app = new PlainApp(screen, Path.Combine(dir, "config"));
        var x = new Xdotool(screen, app.Pid);
        var (ex, ey) = At(100, CanvasGeometry.Height - 100);
        x.MoveTo(ex, ey);
        x.Run("click", "1");
        Thread.Sleep(1000);
        Assert.False(app.HasExited, "a tap on exit closed the app");

        x.Run("mousedown", "1");
        try
        {
            // Still there half-way through the hold: the tap before it was not kept as a quit.
            Thread.Sleep(500);
            Assert.False(app.HasExited, "the app quit before the hold was long enough");
            // The hold completes with the button still down and no pointer motion: the app must go by itself.
            Assert.True(app.WaitForExit(4000), "the app did not quit after the hold (it waits for input?)");
        }
        finally
        {
            x.Run("mouseup", "1");
        }
        Assert.Equal(0, app.ExitCode);
    }

    [Fact]
    public void AChoiceOnTheSecondSettingsPageIsKeptByRealClicksAlone()
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{\"isFirstTime\": 0}");
        using var app = new PlainApp(screen, config);
        var x = new Xdotool(screen, app.Pid);
        void Click(float cx, float cy)
        {
            var (px, py) = At(cx, cy);
            x.MoveTo(px, py);
            x.Run("click", "1");
            Thread.Sleep(600);
        }

        var (gx, gy) = At(1820, 980);
        x.MoveTo(gx, gy);
        x.Press(1500);
        Thread.Sleep(600);
        Click(956, 984);
        // Dwell 1.2 s: the third pill of the first row of the right-hand card.
        Click(1519, 708);
        Click(100, 980);
        Click(100, 980);
        var (ex, ey) = At(100, 980);
        x.MoveTo(ex, ey);
        x.Run("mousedown", "1");
        try
        {
            Assert.True(app.WaitForExit(5000), "the held exit did not quit");
        }
        finally
        {
            x.Run("mouseup", "1");
        }
        Assert.Equal(0, app.ExitCode);
        Assert.Contains("\"dwellMs\": 1200", File.ReadAllText(Path.Combine(config, PreferenceStore.FileName)));
    }

    [Fact]
    public void ANewLanguagesTextsAppearWithoutFurtherInput()
    {
        using var app = new PlainApp(screen, Path.Combine(dir, "config"));
        var x = new Xdotool(screen, app.Pid);
        var (sx, sy) = At(1820, 980);
        x.MoveTo(sx, sy);
        x.Press(1500);
        Thread.Sleep(800);
        var (lx, ly) = At(779, 110);
        x.MoveTo(lx, ly);
        x.Run("click", "1");
        // The new texts are made off the main thread after the click's frame; the loop must wake to show them
        // while the pointer rests.
        Thread.Sleep(2000);
        var shot = Path.Combine(dir, "settings.png");
        WindowShot.Take(screen, x.Window, shot);
        using var picture = Png.Read(shot);
        var ink = 0;
        for (var py = 35; py < 100; py++)
        {
            for (var px = 480; px < 800; px++)
            {
                var c = picture.GetPixel(px, py);
                ink += c.Red + c.Green + c.Blue < 300 ? 1 : 0;
            }
        }
        Assert.True(ink > 300, $"the title is blank after the language change ({ink} ink pixels)");
    }
}
