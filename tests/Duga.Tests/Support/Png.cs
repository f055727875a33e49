using SkiaSharp;

namespace Duga.Tests.Support;

/// <summary>Reads screenshots back for pixel checks.</summary>
public static class Png
{
    public static SKBitmap Read(string path) => SKBitmap.Decode(path) ?? throw new InvalidOperationException($"{path} is not a picture");

    /// <summary>The number of distinct colours, counted on a grid of samples.</summary>
    public static int DistinctColours(SKBitmap b, int step = 7)
    {
        var seen = new HashSet<uint>();
        for (var y = 0; y < b.Height; y += step)
        {
            for (var x = 0; x < b.Width; x += step)
            {
                seen.Add((uint)b.GetPixel(x, y));
            }
        }
        return seen.Count;
    }
}
