using Duga.Platform;
using Duga.Tests.Support;
using SkiaSharp;

namespace Duga.Tests.E2e;

/// <summary>The app as a user starts it: with the colour cues on, their shapes are drawn where the colours are.</summary>
[Collection(WindowTests.Name)]
public sealed class ColourCueWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-cue-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static readonly WindowMapping Window = new(1280, 720);

    /// <summary>A point of the canvas (y up) in the window.</summary>
    private static (float X, float Y) At(float canvasX, float canvasY) =>
        (Window.OffsetX + canvasX * Window.Scale, Window.OffsetY + (CanvasGeometry.Height - canvasY) * Window.Scale);

    /// <summary>The game opened by a mouse tap on its home card, and a picture of its window.</summary>
    private SKBitmap Shot(bool cues, int card, string name)
    {
        var prefs = $"{{\"isFirstTime\": 0, \"colourCues\": {(cues ? 1 : 0)}}}";
        using var app = new PlainApp(screen, Path.Combine(dir, name), prefs, [], "--seed", "5");
        var x = new Xdotool(screen, app.Pid);
        var (cx, cy) = At(300 + card * 440, 550);
        x.MoveTo(cx, cy);
        Thread.Sleep(1200);
        x.Run("click", "1");
        // Away from every control, so no hover changes the picture.
        x.MoveTo(5, 5);
        Thread.Sleep(2000);
        return Png.Read(WindowShot.Take(screen, x.Window, Path.Combine(dir, name + ".png")));
    }

    /// <summary>The mean difference of two pictures over a square of the canvas, 0 to 255.</summary>
    private static double Difference(SKBitmap a, SKBitmap b, float canvasX, float canvasY, float size)
    {
        var (px, py) = At(canvasX, canvasY);
        var half = (int)(size * Window.Scale / 2);
        double sum = 0;
        var n = 0;
        for (var y = (int)py - half; y < py + half; y++)
        {
            for (var x = (int)px - half; x < px + half; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue)) / 3.0;
                n++;
            }
        }
        return sum / n;
    }

    public static TheoryData<int, string, float[]> Games => new()
    {
        // The matching game's three swatches (centres of their cues).
        { 1, "matching", [460, 790, 960, 790, 1460, 790] },
        // The door and its three keys (the cue on each key's bow).
        { 3, "door", [860, 790, 1558, 938, 1558, 638, 1558, 338] },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void TheCueShapesAreDrawnOnlyWithTheOptionOn(int card, string game, float[] cues)
    {
        using var off = Shot(false, card, game + "-off");
        using var on = Shot(true, card, game + "-on");
        for (var i = 0; i < cues.Length; i += 2)
        {
            var changed = Difference(on, off, cues[i], cues[i + 1], 80);
            Assert.True(changed > 25, $"{game}: nothing drawn at ({cues[i]}, {cues[i + 1]}) with the cues on (mean difference {changed:F1})");
        }
        // Elsewhere the same round looks the same: the back control and an empty corner.
        Assert.True(Difference(on, off, 100, 980, 100) < 3, $"{game}: the back control differs");
        Assert.True(Difference(on, off, 960, 40, 60) < 3, $"{game}: the bottom edge differs");
    }
}
