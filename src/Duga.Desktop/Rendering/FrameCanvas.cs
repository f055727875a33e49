using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// Puts a frame on screen redrawing only the regions where a quad moved, changed or faded since the frame before (a
/// dragged animal, a rising balloon, a filling ring): each region is cleared and every quad over it drawn again in
/// order, clipped to it; while the bottom of the screen stays put, the region starts from the still layers kept in
/// one texture instead. On a software renderer the cost of a frame is the pixels drawn, and one full-screen layer
/// is two million of them. This needs the window's back buffer to still hold the frames before, which the software
/// renderers do (they copy the back buffer to the window and keep it); the regions of the last two frames are
/// redrawn, so a swap that flips between two buffers is covered too. Any other renderer draws each changed frame
/// whole, which costs it little.
/// </summary>
public sealed partial class FrameCanvas(bool keepsBackBuffer) : IDisposable
{
    // Past this share of the window changed, one whole redraw costs less than many clipped ones.
    private const float WholeAbove = 0.6f;
    private const int MostRegions = 8;

    // The two frames before this one, as lists; how many of them are known to be what the buffers hold.
    private readonly DrawList last = new();
    private readonly DrawList beforeLast = new();
    private readonly StillLayers still = new();
    private int known;
    private (int W, int H) size;

    /// <summary>The share of the window the last frame redrew (1: all of it).</summary>
    public float Redrawn { get; private set; }

    /// <summary>Whether this GL renderer keeps the back buffer between frames: Mesa's software renderers do.</summary>
    public static bool SoftwareRenderer()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            var name = Marshal.PtrToStringAnsi(GlGetString(GlRendererName)) ?? "";
            return name.Contains("llvmpipe", StringComparison.Ordinal) || name.Contains("softpipe", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int GlRendererName = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(int name);

    /// <summary>
    /// Draws the frame into the back buffer; the regions redrawn, or null when it was drawn whole. After a frame shown
    /// by copying its regions to the window, the buffer was not swapped and holds exactly that frame.
    /// </summary>
    public List<Rectangle>? Compose(DrawList frame, int width, int height, bool lastCopied)
    {
        if (size != (width, height))
        {
            size = (width, height);
            known = 0;
        }
        // The buffer drawn into holds the last frame, or with a flipping swap the one before: what changed since
        // either is redrawn.
        var regions = !keepsBackBuffer ? null
            : lastCopied && known >= 1 ? Changed(last, frame, width, height)
            : known == 2 ? Both(Changed(last, frame, width, height), Changed(beforeLast, frame, width, height))
            : null;
        if (regions is null)
        {
            Raylib.ClearBackground(frame.Background);
            frame.Draw(0, frame.Count);
            Redrawn = 1;
        }
        else
        {
            var held = still.Prepare(frame, frame.CommonPrefix(last), width, height);
            foreach (var r in regions)
            {
                // The copy of the still layers takes the region's rectangle itself, so it goes before the scissor.
                if (held > 0)
                {
                    still.Copy(r);
                }
                Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
                if (held == 0)
                {
                    Raylib.ClearBackground(frame.Background);
                }
                frame.DrawOver(r, held);
                Raylib.EndScissorMode();
            }
            Redrawn = regions.Sum(Area) / (width * (float)height);
        }
        beforeLast.CopyFrom(last, last.Count);
        last.CopyFrom(frame, frame.Count);
        known = Math.Min(known + 1, 2);
        return regions;
    }

    private static List<Rectangle>? Both(List<Rectangle>? a, List<Rectangle>? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        foreach (var r in b)
        {
            Add(a, r);
        }
        return a;
    }

    /// <summary>
    /// The window regions that differ between the two frames, whole pixels: each moving thing's own, joined only
    /// where one region costs no more pixels than two; null when the frame is better drawn whole (another
    /// background, or most of the window changed). A quad that appears or goes (a paint drop, a sparkle, a hint) is
    /// its own region: the lists are matched from both ends, and only the quads between the matching ends differ.
    /// </summary>
    public static List<Rectangle>? Changed(DrawList before, DrawList after, int width, int height)
    {
        if (!before.Background.Equals(after.Background))
        {
            return null;
        }
        var start = after.CommonPrefix(before);
        var tail = 0;
        while (tail < before.Count - start && tail < after.Count - start && before[before.Count - 1 - tail] == after[after.Count - 1 - tail])
        {
            tail++;
        }
        var (beforeEnd, afterEnd) = (before.Count - tail, after.Count - tail);
        var regions = new List<Rectangle>();
        if (beforeEnd - start == afterEnd - start)
        {
            // The same quads in between, some moved or changed: only those.
            for (var i = start; i < afterEnd; i++)
            {
                if (before[i] != after[i])
                {
                    Add(regions, Bounds(before[i], width, height));
                    Add(regions, Bounds(after[i], width, height));
                }
            }
        }
        else
        {
            // Pixels outside every quad in between are drawn by the same quads, in the same order, in both frames.
            for (var i = start; i < beforeEnd; i++)
            {
                Add(regions, Bounds(before[i], width, height));
            }
            for (var i = start; i < afterEnd; i++)
            {
                Add(regions, Bounds(after[i], width, height));
            }
        }
        regions.RemoveAll(r => r.Width <= 0 || r.Height <= 0);
        while (regions.Count > MostRegions)
        {
            JoinCheapest(regions);
        }
        return regions.Sum(Area) > WholeAbove * width * height ? null : regions;
    }

    // Each region is cleared and drawn whole, so regions may overlap: two that overlap are still drawn correctly,
    // the shared part twice. Joining pays off only when the joined rectangle is no larger than both apart (a thing
    // and where it was a frame ago; a cloud and the can holding it). Separate balloons stay separate.
    private const float JoinSlack = 4096;

    private static void Add(List<Rectangle> regions, Rectangle r)
    {
        for (var i = 0; i < regions.Count; i++)
        {
            if (Area(Union(regions[i], r)) <= Area(regions[i]) + Area(r) + JoinSlack)
            {
                r = Union(regions[i], r);
                regions.RemoveAt(i);
                i = -1;
            }
        }
        regions.Add(r);
    }

    /// <summary>Joins the two regions whose joined rectangle grows least over the two apart.</summary>
    private static void JoinCheapest(List<Rectangle> regions)
    {
        var (a, b, best) = (0, 1, float.MaxValue);
        for (var i = 0; i < regions.Count; i++)
        {
            for (var j = i + 1; j < regions.Count; j++)
            {
                var growth = Area(Union(regions[i], regions[j])) - Area(regions[i]) - Area(regions[j]);
                if (growth < best)
                {
                    (a, b, best) = (i, j, growth);
                }
            }
        }
        var joined = Union(regions[a], regions[b]);
        regions.RemoveAt(b);
        regions.RemoveAt(a);
        Add(regions, joined);
    }

    private static float Area(Rectangle r) => r.Width * r.Height;

    // A pixel more on every side: bilinear filtering and rounding may reach just past a quad's rectangle.
    private static Rectangle Bounds(DrawList.Quad q, int width, int height)
    {
        var x0 = Math.Clamp(MathF.Floor(q.X) - 1, 0, width);
        var y0 = Math.Clamp(MathF.Floor(q.Y) - 1, 0, height);
        var x1 = Math.Clamp(MathF.Ceiling(q.X + q.W) + 1, 0, width);
        var y1 = Math.Clamp(MathF.Ceiling(q.Y + q.H) + 1, 0, height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    /// <summary>Another screen: the still layers of the last one are let go.</summary>
    public void SceneChanged() => still.Release();

    public void Dispose() => still.Dispose();
}
