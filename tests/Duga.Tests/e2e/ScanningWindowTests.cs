using Duga.Desktop;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// The app as a user starts it, scanning: what comes out of the sound device is the step sound and then the colour
/// names, each where its step lands, and a name is heard whole before the next step's sound.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class ScanningWindowTests(VirtualScreen screen, Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-scan-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private const int Rate = 44100;

    /// <summary>Every fourth sample, each the mean of four: enough of a word to find it, a sixteenth of the work.</summary>
    private static float[] Quarter(float[] x)
    {
        var y = new float[x.Length / 4];
        for (var i = 0; i < y.Length; i++)
        {
            y[i] = (x[4 * i] + x[4 * i + 1] + x[4 * i + 2] + x[4 * i + 3]) / 4;
        }
        return y;
    }

    /// <summary>Where in the recording the clip sounds best (seconds), and how alike the two are there (0 to 1).</summary>
    private static (double At, double Likeness) Find(float[] recording, float[] clip, double from = 0, double to = double.MaxValue)
    {
        var energy = new double[recording.Length + 1];
        for (var i = 0; i < recording.Length; i++)
        {
            energy[i + 1] = energy[i] + recording[i] * (double)recording[i];
        }
        var clipEnergy = clip.Sum(v => v * (double)v);
        var best = (At: 0, Likeness: 0.0);
        var last = (int)Math.Min(recording.Length - clip.Length, to * Rate / 4);
        for (var lag = (int)(from * Rate / 4); lag <= last; lag++)
        {
            double sum = 0;
            for (var i = 0; i < clip.Length; i++)
            {
                sum += recording[lag + i] * clip[i];
            }
            var norm = Math.Sqrt((energy[lag + clip.Length] - energy[lag]) * clipEnergy);
            var likeness = norm > 1e-9 ? sum / norm : 0;
            if (likeness > best.Likeness)
            {
                best = (lag, likeness);
            }
        }
        return (best.At * 4.0 / Rate, best.Likeness);
    }

    private static float[] Clip(string relative) =>
        Quarter(ClipDecoder.Decode(Path.Combine(ContentPaths.Default().Root, relative), Rate)
            ?? throw new InvalidOperationException(relative + " cannot be decoded"));

    [Fact]
    public void TheScanningFocusSaysEachColourWholeWhereItLands()
    {
        using var sound = new SoundServer();
        // English, scanning at its quickest step, so each name is longer than a step.
        var prefs = "{\"isFirstTime\": 0, \"locale\": 2, \"scanning\": 1, \"scanMs\": 200}";
        using var app = new PlainApp(screen, Path.Combine(dir, "config"), prefs, sound.Environment);
        var x = new Xdotool(screen, app.Pid);
        _ = x.Window;
        Thread.Sleep(1000);

        using var recording = sound.Record();
        recording.WaitFor(TimeSpan.FromMilliseconds(300));
        // The colours game by a tap of the mouse; there the steps go Back, Next colour, then the six colours.
        var m = new WindowMapping(1280, 720);
        x.MoveTo(m.OffsetX + 300 * m.Scale, m.OffsetY + (CanvasGeometry.Height - 550) * m.Scale);
        x.Run("click", "1");
        Thread.Sleep(4500);
        var heard = Quarter(recording.StopSamples());
        Assert.False(app.HasExited);

        var red = Clip("voice/EN/zenski/crvena.ogg");
        var blue = Clip("voice/EN/zenski/plava.ogg");
        var step = Clip("sounds/scan-step.ogg");
        // Red comes once in the first pass of the screen (about 4 s); the second pass may begin before the end.
        var (redAt, redLike) = Find(heard, red, 0, 3);
        Assert.True(redLike > 0.6, $"red is not heard (best likeness {redLike:F2} at {redAt:F2} s; {heard.Length * 4.0 / Rate:F1} s recorded, loudest {heard.Max(Math.Abs):F3}); the app said: {app.Errors}");
        var redLength = red.Length * 4.0 / Rate;
        var (blueAt, blueLike) = Find(heard, blue, redAt, redAt + 2);
        Assert.True(blueLike > 0.6, $"blue is not heard after red (best likeness {blueLike:F2} at {blueAt:F2} s)");
        // The step onto blue waited for all of red, and came soon after it.
        Assert.InRange(blueAt - redAt, redLength - 0.03, redLength + 0.35);
        // The step onto red came a step after the step sound of the control before it (Next colour).
        var (stepAt, stepLike) = Find(heard, step, Math.Max(0, redAt - 0.45), redAt - 0.1);
        Assert.True(stepLike > 0.6, $"the step sound is not heard a step before red (best likeness {stepLike:F2} at {stepAt:F2} s, red at {redAt:F2} s)");
        output.WriteLine($"step sound at {stepAt:F3} s ({stepLike:F2}), red at {redAt:F3} s ({redLike:F2}, {redLength:F3} s long), blue at {blueAt:F3} s ({blueLike:F2})");
        Assert.InRange(redAt - stepAt, 0.15, 0.45);
    }
}
