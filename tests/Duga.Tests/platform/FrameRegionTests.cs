using Duga.Desktop;
using Raylib_cs;

namespace Duga.Tests.Platform;

/// <summary>
/// Which parts of the window a frame redraws: every pixel a moving thing left or reached must be in a region (or a
/// trace stays behind), and things moving apart are not joined into one region over the still screen between them.
/// </summary>
public sealed class FrameRegionTests
{
    private static readonly Texture2D Sky = new() { Id = 3, Width = 1920, Height = 1080, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    private static readonly Texture2D Balloon = new() { Id = 5, Width = 160, Height = 240, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    private static readonly Texture2D Cloud = new() { Id = 6, Width = 600, Height = 600, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    private static readonly Color Paper = new(250, 244, 230, 255);

    private static DrawList Frame(params (Texture2D T, float X, float Y)[] things)
    {
        var l = new DrawList();
        l.Reset(Paper);
        l.Add(Sky, 1, new Rectangle(0, 0, 1920, 1080), Color.White);
        foreach (var (t, x, y) in things)
        {
            l.Add(t, t.Id, new Rectangle(x, y, t.Width, t.Height), Color.White);
        }
        return l;
    }

    // Six balloons in a row rising 6 px a frame, and the same far apart; a cloud with the can that holds it; a thing
    // that jumps across the window; more moving things than regions are kept.
    private static (Texture2D, float, float)[] Row(float y, float gap) =>
        Enumerable.Range(0, 6).Select(i => (Balloon, 200 + i * gap, y)).ToArray();

    public static TheoryData<string, DrawList, DrawList, int, float> Cases() => new()
    {
        { "six balloons side by side", Frame(Row(800, 160)), Frame(Row(794, 160)), 6, 1.1f },
        { "six balloons far apart", Frame(Row(800, 280)), Frame(Row(794, 280)), 6, 1.1f },
        { "the cloud and its can", Frame((Cloud, 300, 300), (Balloon, 840, 200)), Frame((Cloud, 308, 300), (Balloon, 848, 200)), 2, 1.1f },
        { "a thing that jumps", Frame((Balloon, 100, 100)), Frame((Balloon, 1500, 700)), 2, 1.1f },
        { "twelve things", Frame(Row(800, 280).Concat(Row(100, 280)).ToArray()), Frame(Row(790, 280).Concat(Row(110, 280)).ToArray()), 8, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryMovedPixelIsRedrawnAndNoMore(string change, DrawList before, DrawList after, int mostRegions, float mostPixels)
    {
        var regions = FrameCanvas.Changed(before, after, 1920, 1080);
        Assert.True(regions is not null, change);
        Assert.InRange(regions.Count, 1, mostRegions);
        for (var i = 0; i < after.Count; i++)
        {
            if (before[i] == after[i])
            {
                continue;
            }
            foreach (var q in new[] { before[i], after[i] })
            {
                // Every pixel of where the thing was and where it is now lies in some region.
                for (var y = (int)q.Y; y < q.Y + q.H; y++)
                {
                    for (var x = (int)q.X; x < q.X + q.W; x++)
                    {
                        Assert.True(regions.Any(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height), $"{change}: ({x},{y}) not redrawn");
                    }
                }
            }
        }
        // About the pixels of the moving things (joined pairwise when there are too many), where one region around
        // them all would take the still screen between them too.
        var moved = Enumerable.Range(0, after.Count).Where(i => before[i] != after[i])
            .Sum(i => (MathF.Max(before[i].X + before[i].W, after[i].X + after[i].W) - MathF.Min(before[i].X, after[i].X) + 2)
                * (MathF.Max(before[i].Y + before[i].H, after[i].Y + after[i].H) - MathF.Min(before[i].Y, after[i].Y) + 2));
        Assert.True(regions.Sum(r => r.Width * r.Height) <= moved * mostPixels, $"{change}: {regions.Sum(r => r.Width * r.Height)} pixels for {moved}");
    }

    [Fact]
    public void MostOfTheWindowChangedIsDrawnWhole()
    {
        var big = new Texture2D { Id = 7, Width = 1600, Height = 900, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Assert.Null(FrameCanvas.Changed(Frame((big, 0, 0)), Frame((big, 200, 100)), 1920, 1080));
    }

    // A quad that appears or goes among the others (paint drops over the character, the hint hand, a sparkle) is
    // redrawn where it is, not the whole window: the still quads before and after it are the same in both frames.
    public static TheoryData<string, DrawList, DrawList, DrawList.Quad> Appearing()
    {
        var under = (Balloon, 100f, 100f);
        var over = (Balloon, 1500f, 700f);
        var drop = (Cloud, 700f, 300f);
        var with = Frame(under, drop, over);
        var without = Frame(under, over);
        return new()
        {
            { "a drop appears between two things", without, with, with[2] },
            { "the drop goes", with, without, with[2] },
            { "a drop appears on top", Frame(under), Frame(under, drop), with[2] },
        };
    }

    [Theory]
    [MemberData(nameof(Appearing))]
    public void AQuadThatAppearsOrGoesIsRedrawnAlone(string change, DrawList before, DrawList after, DrawList.Quad q)
    {
        var regions = FrameCanvas.Changed(before, after, 1920, 1080);
        Assert.True(regions is not null, change);
        foreach (var (x, y) in new[] { (q.X, q.Y), (q.X + q.W - 1, q.Y), (q.X, q.Y + q.H - 1), (q.X + q.W - 1, q.Y + q.H - 1), (q.X + q.W / 2, q.Y + q.H / 2) })
        {
            Assert.True(regions.Any(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height), $"{change}: ({x},{y}) not redrawn");
        }
        Assert.True(regions.Sum(r => r.Width * r.Height) <= (q.W + 2) * (q.H + 2), $"{change}: {regions.Sum(r => r.Width * r.Height)} pixels");
    }
}
