using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// Cuts a drawing that covers the window (the screen's background, a pop-up's dimmer) into square tiles, so that its
/// plain areas keep no pixels: a tile of one colour becomes a piece of that colour, drawn from a single texel, and
/// neighbouring plain tiles of the same colour in a row one piece. At 1920x1080 such a drawing held eight megabytes
/// on the software renderer for the screen's whole life, mostly of one cream colour. The tiles lie on the drawing's
/// own pixel grid, so drawn at its size every pixel is the one it was.
/// </summary>
public static class PictureTiles
{
    public const int Size = 128;

    // Cutting pays only when the tiles with pixels keep well under the whole drawing.
    private const float MostKept = 0.75f;

    /// <summary>A part of the drawing: its own pixels, or (<see cref="Pixels"/> null) one colour, straight RGBA.</summary>
    public readonly record struct Piece(int X, int Y, int W, int H, Pixels? Pixels, uint Colour);

    /// <summary>The drawing's pieces in rows from the top, fully transparent parts left out; null when it is better kept whole.</summary>
    public static List<Piece>? Cut(Pixels p)
    {
        if (p.Width < 2 * Size || p.Height < 2 * Size)
        {
            return null;
        }
        var all = MemoryMarshal.Cast<byte, uint>(p.Rgba.AsSpan(0, p.Width * p.Height * 4));
        var pieces = new List<Piece>();
        long kept = 0;
        for (var y = 0; y < p.Height; y += Size)
        {
            var h = Math.Min(Size, p.Height - y);
            for (var x = 0; x < p.Width; x += Size)
            {
                var w = Math.Min(Size, p.Width - x);
                if (Plain(all, p.Width, x, y, w, h) is { } colour)
                {
                    // Joined to the plain piece just before it in the row, when of the same colour and height.
                    if (pieces.Count > 0 && pieces[^1] is { Pixels: null } last && last.Colour == colour && last.Y == y && last.X + last.W == x)
                    {
                        pieces[^1] = last with { W = last.W + w };
                    }
                    else
                    {
                        pieces.Add(new Piece(x, y, w, h, null, colour));
                    }
                    continue;
                }
                pieces.Add(new Piece(x, y, w, h, Copy(p, x, y, w, h), 0));
                kept += w * h;
            }
        }
        if (kept > MostKept * p.Width * p.Height)
        {
            return null;
        }
        // A transparent piece draws nothing.
        pieces.RemoveAll(piece => piece.Pixels is null && piece.Colour >> 24 == 0);
        return pieces;
    }

    private static uint? Plain(ReadOnlySpan<uint> all, int stride, int x, int y, int w, int h)
    {
        var colour = all[y * stride + x];
        for (var row = y; row < y + h; row++)
        {
            if (all.Slice(row * stride + x, w).IndexOfAnyExcept(colour) >= 0)
            {
                return null;
            }
        }
        return colour;
    }

    private static Pixels Copy(Pixels p, int x, int y, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
        {
            p.Rgba.AsSpan(((y + row) * p.Width + x) * 4, w * 4).CopyTo(rgba.AsSpan(row * w * 4));
        }
        return new Pixels(w, h, rgba);
    }
}
