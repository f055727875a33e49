using System.Text.Json.Nodes;
using Duga.Tests.Support;
using SkiaSharp;

namespace Duga.Tests.E2e;

/// <summary>What the window draws, and when: nothing for a sound, only what moves over a still screen.</summary>
[Collection(WindowTests.Name)]
public sealed class FrameDrawingTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-frames-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static int FramesDrawn(DesktopApp app, bool reset = true) =>
        app.Send(new JsonObject { ["cmd"] = "metrics", ["reset"] = reset })["frames"]!.GetValue<int>();

    private static string[] Playing(DesktopApp app) =>
        app.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Select(p => p!.GetValue<string>()).ToArray();

    [Fact]
    public void ASpokenColourIsPlayedWithoutRedrawingTheStillScreen()
    {
        using var app = DesktopApp.Home(screen, dir);
        app.Tap("Prepoznavanje boja");
        app.Wait(300);
        app.Tap("crvena Button");
        FramesDrawn(app);
        app.Wait(250);
        // Still speaking (a word lasts about 0.7 s), yet the screen has not changed since the release: at 60
        // frames a second this was ~15.
        Assert.NotEmpty(Playing(app));
        Assert.InRange(FramesDrawn(app), 0, 3);
        // The end of the clip is still noticed without frames.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (Playing(app).Length > 0 && DateTime.UtcNow < until)
        {
            app.Wait(100);
        }
        Assert.Empty(Playing(app));
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void ADraggedAnimalMovesOverAnUnchangedScreen()
    {
        using var app = DesktopApp.Home(screen, dir);
        app.Tap("Dominantna boja");
        app.Wait(300);
        var before = Rect(app, "Animal 1");
        using var still = Png.Read(app.Screenshot(Path.Combine(dir, "still.png")));
        app.Send(new JsonObject { ["cmd"] = "down", ["target"] = "Animal 1" });
        var (x, y) = (before.X + before.W / 2, before.Y + before.H / 2);
        // Long enough a drag that the screen under the animal is kept as one still layer and drawn from it.
        for (var i = 1; i <= 30; i++)
        {
            app.Send(new JsonObject { ["cmd"] = "move", ["target"] = new JsonObject { ["x"] = x + 4 * i, ["y"] = y - 5 * i } });
        }
        app.Send(new JsonObject { ["cmd"] = "frames", ["n"] = 3 });
        var during = Rect(app, "Animal 1");
        using var moving = Png.Read(app.Screenshot(Path.Combine(dir, "moving.png")));
        // Let go over no colour: the animal goes back to its place, and no trace of its way stays behind.
        app.Send(new JsonObject { ["cmd"] = "up" });
        app.Wait(1500);
        using var back = Png.Read(app.Screenshot(Path.Combine(dir, "back.png")));

        Assert.True(during.Y < before.Y - 100, $"the animal did not follow the pointer: {before} then {during}");
        // Everywhere away from the animal's two places the pixels are exactly those of the still screen, and the
        // animal is drawn where it went.
        var (same, differ, changedAtAnimal) = (0, 0, 0);
        for (var py = 0; py < still.Height; py += 3)
        {
            for (var px = 0; px < still.Width; px += 3)
            {
                var equal = still.GetPixel(px, py) == moving.GetPixel(px, py);
                if (Near(before, px, py) || Near(during, px, py))
                {
                    changedAtAnimal += equal ? 0 : 1;
                    continue;
                }
                (same, differ) = equal ? (same + 1, differ) : (same, differ + 1);
            }
        }
        Assert.True(same > 20_000, $"only {same} pixels compared");
        Assert.Equal(0, differ);
        Assert.True(changedAtAnimal > 1000, $"the moved animal changed only {changedAtAnimal} pixels");
        Assert.Equal(Rect(app, "Animal 1"), before);
        var traces = 0;
        for (var py = 0; py < still.Height; py += 2)
        {
            for (var px = 0; px < still.Width; px += 2)
            {
                traces += still.GetPixel(px, py) == back.GetPixel(px, py) ? 0 : 1;
            }
        }
        Assert.Equal(0, traces);
        Assert.Equal(0, app.Quit());
    }

    // The software renderer's frames are handed to the window region by region, not as a whole-window swap: what the
    // window shows mid-drag must be what a whole redraw of the same screen shows, not only what the back buffer holds.
    [Fact]
    public void TheWindowShowsADraggedAnimalAsAWholeRedrawWould()
    {
        using var app = DesktopApp.Home(screen, dir);
        var x = new Xdotool(screen, app.Pid);
        app.Tap("Dominantna boja");
        app.Wait(300);
        static long Copied(DesktopApp a) => a.Send(new JsonObject { ["cmd"] = "metrics" })["framesCopied"]!.GetValue<long>();
        var copiedBefore = Copied(app);
        var start = Rect(app, "Animal 1");
        app.Send(new JsonObject { ["cmd"] = "down", ["target"] = "Animal 1" });
        var (cx, cy) = (start.X + start.W / 2, start.Y + start.H / 2);
        for (var i = 1; i <= 30; i++)
        {
            app.Send(new JsonObject { ["cmd"] = "move", ["target"] = new JsonObject { ["x"] = cx + 4 * i, ["y"] = cy - 5 * i } });
        }
        app.Send(new JsonObject { ["cmd"] = "frames", ["n"] = 3 });
        Assert.True(Copied(app) - copiedBefore > 20, "the drag's frames were not handed to the window as regions");
        using var shown = Png.Read(WindowShot.Take(screen, x.Window, Path.Combine(dir, "shown.png")));
        // Another window over it and gone again: the part it uncovered is drawn again though nothing moved.
        Cover(Path.Combine(dir, "shown.png"), (int)cx - 200, (int)cy - 300);
        app.Send(new JsonObject { ["cmd"] = "frames", ["n"] = 3 });
        using var uncovered = Png.Read(WindowShot.Take(screen, x.Window, Path.Combine(dir, "uncovered.png")));
        // Another size and back: the same screen drawn whole and swapped, the animal still held where it went.
        x.Run("windowsize", "--sync", x.Window, "1000", "600");
        app.Send(new JsonObject { ["cmd"] = "frames", ["n"] = 5 });
        x.Run("windowsize", "--sync", x.Window, "1280", "720");
        app.Send(new JsonObject { ["cmd"] = "frames", ["n"] = 5 });
        using var whole = Png.Read(WindowShot.Take(screen, x.Window, Path.Combine(dir, "whole.png")));

        Assert.Equal((0, 0), (Differing(whole, shown), Differing(whole, uncovered)));
        app.Send(new JsonObject { ["cmd"] = "up" });
        Assert.Equal(0, app.Quit());
    }

    private static int Differing(SKBitmap one, SKBitmap two)
    {
        Assert.Equal((one.Width, one.Height), (two.Width, two.Height));
        var differ = 0;
        for (var py = 0; py < one.Height; py++)
        {
            for (var px = 0; px < one.Width; px++)
            {
                var (a, b) = (one.GetPixel(px, py), two.GetPixel(px, py));
                // A step or two of rounding where the still layers are drawn from their texture.
                differ += Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue))) > 6 ? 1 : 0;
            }
        }
        return differ;
    }

    /// <summary>Shows a picture in a window of its own at a point of the screen for a moment (Debian imagemagick).</summary>
    private void Cover(string picture, int x, int y)
    {
        var start = new System.Diagnostics.ProcessStartInfo("display") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-geometry", $"500x400+{Math.Max(x, 0)}+{Math.Max(y, 0)}", picture })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = screen.Display;
        using var p = System.Diagnostics.Process.Start(start)!;
        Thread.Sleep(1500);
        p.Kill();
        p.WaitForExit(5000);
        Thread.Sleep(200);
    }

    // The background covers the window and is kept in tiles, its plain parts drawn from single texels or left to the
    // window's clear colour: seen from outside, the hills must be there, and the home screen must look the same when
    // come back to from a game and after the window went to a size its tiles do not divide and back.
    [Fact]
    public void TheTiledBackgroundShowsItsHillsAndTheSamePixelsWhenComeBackTo()
    {
        using var app = DesktopApp.Home(screen, dir);
        var x = new Xdotool(screen, app.Pid);
        app.Send(new JsonObject { ["cmd"] = "frames", ["n"] = 3 });
        using var first = Png.Read(WindowShot.Take(screen, x.Window, Path.Combine(dir, "first.png")));
        // At 1280x720: the bottom corners lie in the hills, the bottom middle between them on the plain cream.
        var plain = first.GetPixel(640, 712);
        Assert.All(new[] { (10, 710), (300, 600), (1270, 710) }, p => Assert.NotEqual(plain, first.GetPixel(p.Item1, p.Item2)));
        Assert.Equal(first.GetPixel(10, 710), first.GetPixel(40, 690));

        app.Tap("Prepoznavanje boja");
        app.Hold("Back", 1200);
        Assert.Equal("Pocetna", app.Scene);
        app.Send(new JsonObject { ["cmd"] = "frames", ["n"] = 3 });
        using var back = Png.Read(WindowShot.Take(screen, x.Window, Path.Combine(dir, "back.png")));
        x.Run("windowsize", "--sync", x.Window, "1366", "767");
        app.Send(new JsonObject { ["cmd"] = "frames", ["n"] = 5 });
        app.Wait(500);
        x.Run("windowsize", "--sync", x.Window, "1280", "720");
        app.Send(new JsonObject { ["cmd"] = "frames", ["n"] = 5 });
        app.Wait(500);
        app.Send(new JsonObject { ["cmd"] = "frames", ["n"] = 3 });
        using var resized = Png.Read(WindowShot.Take(screen, x.Window, Path.Combine(dir, "resized.png")));

        Assert.Equal(first.Bytes, back.Bytes);
        Assert.Equal(first.Bytes, resized.Bytes);
        Assert.Equal(0, app.Quit());
    }

    // Going back and forth between home and a game is what a child does most: the screen come back to is shown
    // from the textures it had, not drawn again picture by picture: those it shows and those it keeps ready (the
    // game's other colours, on hidden layers). The hold ring's steps are left out of the count:
    // a step is made the first time a frame lands on it before the hold acts, which depends on the frames' timing.
    [Fact]
    public void AScreenComeBackToKeepsItsPictures()
    {
        using var app = DesktopApp.Home(screen, dir);
        var atHome = ScreenTexturesMade(app);
        Assert.True(atHome > 5, $"only {atHome} textures for the home screen");
        app.Tap("Prepoznavanje boja");
        app.Wait(300);
        Assert.Equal("Prepoznavanje boja", app.Scene);
        var inGame = ScreenTexturesMade(app);
        Assert.True(inGame > atHome, "the game made no pictures of its own");
        app.Hold("Back", 1200);
        app.Wait(300);
        Assert.Equal("Pocetna", app.Scene);
        var backHome = ScreenTexturesMade(app);
        app.Tap("Prepoznavanje boja");
        app.Wait(300);
        Assert.Equal("Prepoznavanje boja", app.Scene);
        var gameAgain = ScreenTexturesMade(app);
        app.Hold("Back", 1200);
        app.Wait(300);
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal((inGame, inGame, inGame), (backHome, gameAgain, ScreenTexturesMade(app)));
        Assert.Equal(0, app.Quit());
    }

    /// <summary>The screens' own textures made so far, once every picture asked for is made (a loaded machine may
    /// take a while), so none made late is counted on the next screen.</summary>
    private static long ScreenTexturesMade(DesktopApp app)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        var metrics = app.Send(new JsonObject { ["cmd"] = "metrics" });
        while (metrics["picturesPending"]!.GetValue<bool>())
        {
            Assert.True(DateTime.UtcNow < until, "pictures were still being made after 20 s");
            app.Wait(50);
            metrics = app.Send(new JsonObject { ["cmd"] = "metrics" });
        }
        return metrics["screenTexturesMade"]!.GetValue<long>();
    }

    // The window's frames redraw small regions: the software renderer draws them on two threads, not one per core,
    // unless the user asked for another number. The setting must reach the driver's C environment, not only .NET's.
    [Theory]
    [InlineData("", 2)]
    [InlineData("3", 3)]
    public void TheSoftwareRendererDrawsOnTheThreadsAsked(string asked, int threads)
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = new DesktopApp(screen, config, new Dictionary<string, string> { ["LP_NUM_THREADS"] = asked });
        Assert.Equal("Pocetna", app.Scene);
        var drawing = Directory.GetDirectories($"/proc/{app.Pid}/task")
            .Count(t => File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal));
        Assert.Equal(threads, drawing);
        Assert.Equal(0, app.Quit());
    }

    private static (float X, float Y, float W, float H) Rect(DesktopApp app, string name)
    {
        var r = app.Tree().Single(o => o!["name"]!.GetValue<string>() == name)!["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        return (r[0], r[1], r[2], r[3]);
    }

    // A margin for what goes with the animal: its pressed look and a shadow.
    private static bool Near((float X, float Y, float W, float H) r, int x, int y) =>
        x >= r.X - 80 && x <= r.X + r.W + 80 && y >= r.Y - 80 && y <= r.Y + r.H + 80;
}
