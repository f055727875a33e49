/*
 * Turns parent-relative anchors and offsets into canvas rects and back. Absolute asks ParentRect
 * for the frame to measure from, which calls Absolute again on the nearest ancestor that has a
 * rect, and ends at the whole canvas. PlaceAbsolute solves the same sum for the offsets and leaves
 * the anchors alone.
 */
using System.Numerics;

namespace Duga.Platform;

public static class CanvasGeometry
{
    public const float Width = 1920;
    public const float Height = 1080;
    public static readonly RectF Canvas = new(0, 0, Width, Height);

    /// <summary>The object's rect in canvas units, resolved through its parents.</summary>
    public static RectF Absolute(SceneObject o)
    {
        var parent = ParentRect(o);
        var r = o.Rect ?? CanvasRect.Stretch();
        var min = new Vector2(parent.X, parent.Y) + r.AnchorMin * new Vector2(parent.W, parent.H) + r.OffsetMin;
        var max = new Vector2(parent.X, parent.Y) + r.AnchorMax * new Vector2(parent.W, parent.H) + r.OffsetMax;
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static RectF ParentRect(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            // Ancestors without a rect are passed over, as they would only fill their own parent.
            if (p.Rect is not null)
            {
                return Absolute(p);
            }
        }
        return Canvas;
    }

    /// <summary>Sets the object's offsets so that it covers the given canvas rect under its current parent.</summary>
    public static void PlaceAbsolute(SceneObject o, RectF abs)
    {
        var parent = ParentRect(o);
        var r = o.Rect!;
        var anchorMin = new Vector2(parent.X, parent.Y) + r.AnchorMin * new Vector2(parent.W, parent.H);
        var anchorMax = new Vector2(parent.X, parent.Y) + r.AnchorMax * new Vector2(parent.W, parent.H);
        // With the canvas as parent and AnchorMin (0.5, 0.5), the anchor is (960, 540), so a
        // left-bottom corner at (900, 500) gives OffsetMin (-60, -40).
        r.OffsetMin = new Vector2(abs.X, abs.Y) - anchorMin;
        r.OffsetMax = new Vector2(abs.Right, abs.Top) - anchorMax;
    }
}
