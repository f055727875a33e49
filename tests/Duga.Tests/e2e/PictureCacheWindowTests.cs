/*
 * Runs the app several times on one temporary folder and compares the picture counts and
 * screenshots of the runs. ColourScreen is one whole run, from start to clean quit, and a later
 * run finds what the earlier ones left in the folder, so the order of the calls matters. The
 * folder is new for each test, which is why a first run must report nothing kept.
 */
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>A second start draws its screens from the pictures the first one kept, pixel for pixel the same.</summary>
[Collection(WindowTests.Name)]
public sealed class PictureCacheWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-kept-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (string Shot, int Kept, int Drawn) ColourScreen(string name)
    {
        using var app = DesktopApp.Home(screen, dir);
        app.Tap("Canvas/Games/Prepoznavanje boja");
        Assert.Equal("Prepoznavanje boja", app.Scene);
        var shot = app.Screenshot(Path.Combine(dir, name + ".png"));
        var m = app.Send(new JsonObject { ["cmd"] = "metrics" });
        // The pictures are kept off the drawing threads; a loaded machine may still be writing the last ones.
        app.Wait(500);
        Assert.Equal(0, app.Quit());
        return (shot, m["picturesKept"]!.GetValue<int>(), m["picturesDrawn"]!.GetValue<int>());
    }

    [Fact]
    public void TheSecondStartDrawsNoPictureAnewAndLooksTheSame()
    {
        var first = ColourScreen("first");
        Assert.Equal(0, first.Kept);
        Assert.True(first.Drawn > 6, $"{first.Drawn} pictures drawn");
        var second = ColourScreen("second");
        // If the first run drew 9 pictures, the second must report 9 kept and 0 drawn.
        Assert.Equal((first.Drawn, 0), (second.Kept, second.Drawn));
        using var a = Png.Read(first.Shot);
        using var b = Png.Read(second.Shot);
        Assert.Equal(a.Bytes, b.Bytes);
    }

    [Fact]
    public void FifosInPlaceOfTheKeptPicturesAreDrawnAnewAndReplaced()
    {
        var first = ColourScreen("first");
        var cache = Path.Combine(dir, "config", "cache");
        var entries = Directory.GetFiles(cache, "*.px");
        Assert.Equal(first.Drawn, entries.Length);
        foreach (var entry in entries)
        {
            File.Delete(entry);
            // Opening a fifo to read blocks while it has no writer, so a start that opened these
            // like plain files would hang.
            Fifo.Make(entry);
        }
        var second = ColourScreen("second");
        Assert.Equal((0, first.Drawn), (second.Kept, second.Drawn));
        using (var a = Png.Read(first.Shot))
        using (var b = Png.Read(second.Shot))
        {
            Assert.Equal(a.Bytes, b.Bytes);
        }
        Assert.All(entries, e => Assert.Equal(Duga.Platform.PathKind.Regular, Duga.Platform.FileKind.Of(e)));
        // A third run shows that the replaced entries can be used again, not just that they exist.
        var third = ColourScreen("third");
        Assert.Equal((first.Drawn, 0), (third.Kept, third.Drawn));
    }
}
