using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>A drawing over the whole window kept in tiles: its plain areas hold no pixels, and it draws the same.</summary>
public sealed class PictureTilesTests
{
    private const uint Cream = 0xFFEAF7FF;
    private const uint Hill = 0xFFD3E9F2;

    private static Pixels Picture(int w, int h, Func<int, int, uint> colour)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                BitConverter.GetBytes(colour(x, y)).CopyTo(rgba, (y * w + x) * 4);
            }
        }
        return new Pixels(w, h, rgba);
    }

    // The screen's background as drawn: cream, a curved hill at the bottom left, a small cloud at the top right.
    private static uint Background(int x, int y, int w, int h) =>
        y > h * 0.8 + 40 * Math.Sin(x / 90.0) && x < w * 0.4 ? Hill
        : (x - w * 0.85) * (x - w * 0.85) + (y - h * 0.12) * (y - h * 0.12) < 40 * 40 ? 0xFFF6FCFF
        : Cream;

    /// <summary>The pieces put back together, as the window draws them: plain pieces filled, the others copied.</summary>
    private static uint[] Reassembled(List<PictureTiles.Piece> pieces, int w, int h)
    {
        var canvas = new uint[w * h];
        foreach (var p in pieces)
        {
            for (var y = p.Y; y < p.Y + p.H; y++)
            {
                for (var x = p.X; x < p.X + p.W; x++)
                {
                    Assert.Equal(0u, canvas[y * w + x]);
                    canvas[y * w + x] = p.Pixels is { } own ? BitConverter.ToUInt32(own.Rgba, ((y - p.Y) * own.Width + x - p.X) * 4) : p.Colour;
                }
            }
        }
        return canvas;
    }

    private static uint[] Whole(Pixels p) => Enumerable.Range(0, p.Width * p.Height).Select(i => BitConverter.ToUInt32(p.Rgba, i * 4)).ToArray();

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(801, 599)]
    public void ABackgroundIsKeptInFarFewerPixelsAndPutBackEveryPixelAsItWas(int w, int h)
    {
        var picture = Picture(w, h, (x, y) => Background(x, y, w, h));
        var pieces = PictureTiles.Cut(picture);
        Assert.NotNull(pieces);
        Assert.Equal(Whole(picture), Reassembled(pieces, w, h));
        var kept = pieces.Where(p => p.Pixels is not null).Sum(p => p.Pixels!.Rgba.Length);
        Assert.InRange(kept, 1, picture.Rgba.Length / 3);
        // Every piece with pixels holds exactly its own part of the picture.
        Assert.All(pieces.Where(p => p.Pixels is not null), p => Assert.Equal((p.W, p.H), (p.Pixels!.Width, p.Pixels.Height)));
    }

    [Fact]
    public void APlainDrawingIsARowOfOnePieceForEachRowOfTiles()
    {
        // A pop-up's dimmer: one colour, half see-through.
        var dimmer = PictureTiles.Cut(Picture(1920, 1080, (_, _) => 0x80000000));
        Assert.NotNull(dimmer);
        Assert.Equal(Enumerable.Range(0, 9).Select(r => new PictureTiles.Piece(0, r * PictureTiles.Size, 1920, Math.Min(PictureTiles.Size, 1080 - r * PictureTiles.Size), null, 0x80000000)), dimmer);
    }

    [Fact]
    public void TransparentPartsAreLeftOutAndTheRestStays()
    {
        const int w = 1000, h = 600;
        var picture = Picture(w, h, (x, y) => x < 300 && y < 200 ? (uint)(0xFF000000 | (uint)(x * 7 + y)) : 0);
        var pieces = PictureTiles.Cut(picture);
        Assert.NotNull(pieces);
        Assert.DoesNotContain(pieces, p => p.Pixels is null);
        Assert.Equal(Whole(picture), Reassembled(pieces, w, h));
    }

    [Theory]
    [InlineData(1920, 1080, "detail everywhere (a photograph)")]
    [InlineData(255, 1080, "narrower than two tiles")]
    [InlineData(1920, 200, "lower than two tiles")]
    public void ADrawingThatWouldNotGainIsKeptWhole(int w, int h, string what)
    {
        var noise = new Random(7);
        var picture = Picture(w, h, (x, y) => what.StartsWith("detail", StringComparison.Ordinal) ? (uint)noise.Next() | 0xFF000000 : Cream);
        Assert.True(PictureTiles.Cut(picture) is null, what);
    }
}
