using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// A drawing on the GPU, made at <see cref="Width"/> x <see cref="Height"/> pixels: one texture over all of it, or
/// the pieces of a drawing cut into tiles (<see cref="PictureTiles"/>), each placed in the drawing's own pixels.
/// </summary>
public sealed record Drawn(int Width, int Height, Drawn.Part[] Parts)
{
    /// <summary>
    /// One texture drawn into part of the drawing; <c>Made</c> tells apart textures given the same GL name one after
    /// the other. A plain part (<c>Plain</c>, its colour) is one texel of that colour, shared by every plain part of it.
    /// </summary>
    public readonly record struct Part(Texture2D Texture, long Made, int X, int Y, int W, int H, Color? Plain);

    /// <summary>The textures of its own, to release with it (plain parts share theirs).</summary>
    public IEnumerable<Texture2D> OwnTextures => Parts.Where(p => p.Plain is null).Select(p => p.Texture);
}
