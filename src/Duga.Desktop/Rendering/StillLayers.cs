using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// The quads at the bottom of the frame that have stayed put for a while (the background, the door, the character
/// being painted), composed once into a texture the size of the window. While balloons rise or the spray moves, a
/// region is then this one texture and the moving quads over it, not every layer of the screen again. Making it
/// costs about one whole frame, so it is made only once the still part has stayed the same for some frames, and
/// only when it saves more than one layer.
/// </summary>
public sealed unsafe partial class StillLayers : IDisposable
{
    // A quarter of a second at the frame rates of a software renderer: long enough that a passing change (a tap's
    // press) does not make one, short enough that most of a flight or a spray is drawn over it.
    private const int SteadyFrames = 10;
    private const int FewestLayers = 2;

    private readonly DrawList held = new();
    private uint framebuffer;
    private Texture2D texture;
    private (int W, int H) size;
    private int steadyPrefix = -1;
    private int steadyFor;
    // A driver that cannot make the texture is not asked again at every steady frame; regions are then drawn whole.
    private bool unavailable;

    /// <summary>
    /// How many of the frame's first quads the texture holds, ready for this frame (0: none). Makes it anew when
    /// the frame's still part, <paramref name="unchanged"/> quads from the bottom, has held for long enough.
    /// </summary>
    public int Prepare(DrawList frame, int unchanged, int width, int height)
    {
        if (size != (width, height))
        {
            Release();
            size = (width, height);
        }
        steadyFor = unchanged == steadyPrefix ? steadyFor + 1 : 0;
        steadyPrefix = unchanged;
        var holds = Holds(frame);
        if (steadyFor >= SteadyFrames && frame.Drawings(unchanged) >= FewestLayers && unchanged > holds)
        {
            holds = Make(frame, unchanged) ? unchanged : 0;
        }
        return holds;
    }

    /// <summary>
    /// Copies the held layers into a region of the window (window pixels, y down), replacing what is there: a copy
    /// between two framebuffers, cheaper on a software renderer than a quad over the region, which it would sample,
    /// tint and shade pixel by pixel.
    /// </summary>
    public void Copy(Rectangle region)
    {
        Rlgl.DrawRenderBatchActive();
        // The texture holds the rows as the window does (drawn with the same projection), so no row is turned over.
        var (x0, y0) = ((int)region.X, size.H - (int)(region.Y + region.Height));
        var (x1, y1) = (x0 + (int)region.Width, y0 + (int)region.Height);
        Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        GlBlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, ColourBufferBit, Nearest);
        Rlgl.BindFramebuffer(BothFramebuffers, 0);
    }

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint BothFramebuffers = 0x8D40;
    private const int ColourBufferBit = 0x4000;
    private const int Nearest = 0x2600;

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    private int Holds(DrawList frame) => framebuffer != 0 && held.Count > 0 && frame.CommonPrefix(held) >= held.Count ? held.Count : 0;

    private bool Make(DrawList frame, int count)
    {
        if (framebuffer == 0 && (unavailable || !Create()))
        {
            unavailable = true;
            return false;
        }
        Raylib.BeginTextureMode(new RenderTexture2D { Id = framebuffer, Texture = texture });
        Raylib.ClearBackground(frame.Background);
        frame.Draw(0, count);
        Raylib.EndTextureMode();
        held.CopyFrom(frame, count);
        return true;
    }

    private bool Create()
    {
        // Colour only: the frame draws no depth.
        var id = Rlgl.LoadTexture(null, size.W, size.H, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            return false;
        }
        texture = new Texture2D { Id = id, Width = size.W, Height = size.H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (framebuffer == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Release();
            return false;
        }
        return true;
    }

    /// <summary>Lets the texture go (the window changed size; the screen is left): it is made again when needed.</summary>
    public void Release()
    {
        if (framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            framebuffer = 0;
        }
        if (texture.Id != 0)
        {
            Rlgl.UnloadTexture(texture.Id);
            texture = default;
        }
        held.Reset(default);
        steadyFor = 0;
    }

    public void Dispose() => Release();
}
