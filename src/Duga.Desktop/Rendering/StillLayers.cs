using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// The quads at the bottom of the frame that have stayed put for a while (the background, the door, the character
/// being painted), composed once into a texture the size of the window. While balloons rise or the spray moves, a
/// region is then this one texture and the moving quads over it, not every layer of the screen again. Making it
/// costs about one whole frame, so it is made only once the still part has stayed the same for some frames, and
/// only when it saves more than one layer.
/// </summary>
public sealed unsafe class StillLayers : IDisposable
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

    /// <summary>Copies the held layers into the part of the window the scissor leaves open, replacing what is there.</summary>
    public void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        // A straight copy: the texture holds the colours blended already.
        Rlgl.DisableColorBlend();
        // GL's textures start at the bottom row: drawn with the rows turned over.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, size.W, -size.H), new Rectangle(0, 0, size.W, size.H), System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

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
