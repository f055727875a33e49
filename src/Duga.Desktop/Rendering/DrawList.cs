using System.Numerics;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// What one frame draws: textured quads in order over a background colour. Two equal lists draw the same pixels
/// (textures are never changed in place: a new picture is a new texture), so a frame equal to the last one shown
/// need not be drawn at all.
/// </summary>
public sealed class DrawList
{
    /// <summary>One texture drawn whole into a window rectangle, tinted; <c>Made</c> tells apart textures that
    /// were given the same GL name one after the other; <c>Continues</c>, a further part of the drawing before it (a
    /// tile of a drawing kept in tiles).</summary>
    public readonly record struct Quad(Texture2D Texture, long Made, float X, float Y, float W, float H, Color Tint, bool Continues = false);

    private readonly List<Quad> quads = [];

    public Color Background { get; private set; }

    public int Count => quads.Count;

    public Quad this[int index] => quads[index];

    public void Reset(Color background)
    {
        quads.Clear();
        Background = background;
    }

    public void Add(Texture2D texture, long made, Rectangle dest, Color tint, bool continues = false) =>
        quads.Add(new Quad(texture, made, dest.X, dest.Y, dest.Width, dest.Height, tint, continues));

    /// <summary>How many drawings the first quads show: the parts of one drawing count once.</summary>
    public int Drawings(int count)
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            n += quads[i].Continues ? 0 : 1;
        }
        return n;
    }

    /// <summary>How many quads from the start the two lists share, over the same background (0 when it differs).</summary>
    public int CommonPrefix(DrawList other)
    {
        if (!Background.Equals(other.Background))
        {
            return 0;
        }
        var n = Math.Min(quads.Count, other.quads.Count);
        var i = 0;
        while (i < n && quads[i] == other.quads[i])
        {
            i++;
        }
        return i;
    }

    public bool SameAs(DrawList other) => Count == other.Count && CommonPrefix(other) == Count && Background.Equals(other.Background);

    /// <summary>Becomes a copy of the first quads of another list.</summary>
    public void CopyFrom(DrawList other, int count)
    {
        quads.Clear();
        quads.AddRange(other.quads.Take(count));
        Background = other.Background;
    }

    /// <summary>Draws, in order, every quad from the one given on that reaches into the region.</summary>
    public void DrawOver(Rectangle region, int from = 0)
    {
        for (var i = from; i < quads.Count; i++)
        {
            var q = quads[i];
            if (q.X < region.X + region.Width && region.X < q.X + q.W && q.Y < region.Y + region.Height && region.Y < q.Y + q.H)
            {
                Draw(i, i + 1);
            }
        }
    }

    /// <summary>Draws the quads from one index up to (not including) another, blended over what is there.</summary>
    public void Draw(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            var q = quads[i];
            // A single texel (a plain part of a tiled drawing) looks the same filtered or not.
            var scaled = (q.W != q.Texture.Width || q.H != q.Texture.Height) && q.Texture.Width * q.Texture.Height > 1;
            if (scaled)
            {
                // Grown, pressed or still at the size before a resize: filtered, or its edges would stair-step.
                Rlgl.DrawRenderBatchActive();
                Raylib.SetTextureFilter(q.Texture, TextureFilter.Bilinear);
            }
            Raylib.DrawTexturePro(q.Texture, new Rectangle(0, 0, q.Texture.Width, q.Texture.Height), new Rectangle(q.X, q.Y, q.W, q.H), Vector2.Zero, 0, q.Tint);
            if (scaled)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.SetTextureFilter(q.Texture, TextureFilter.Point);
            }
        }
    }
}
