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

    /// <summary>Whether any pixel of two pictures of one size differs, looked at in steps of two (a focus outline is thicker).</summary>
    public static bool Differs(SKBitmap a, SKBitmap b)
    {
        for (var y = 0; y < a.Height; y += 2)
        {
            for (var x = 0; x < a.Width; x += 2)
            {
                if (a.GetPixel(x, y) != b.GetPixel(x, y))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
