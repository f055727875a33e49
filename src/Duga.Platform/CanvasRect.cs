using System.Numerics;

namespace Duga.Platform;

/// <summary>
/// Where an object stands on the reference canvas (1920 x 1080 units, y up, origin at the lower left), relative to
/// its parent: anchors in the parent's rect (0..1) and offsets of the lower-left and upper-right corners from them.
/// </summary>
public sealed class CanvasRect
{
    public Vector2 AnchorMin;
    public Vector2 AnchorMax;
    public Vector2 OffsetMin;
    public Vector2 OffsetMax;

    /// <summary>The lower-left offset. Setting it moves the rect and keeps its size; it reads back exactly what was set.</summary>
    public Vector2 LowerLeftOffset
    {
        get => OffsetMin;
        set
        {
            OffsetMax += value - OffsetMin;
            OffsetMin = value;
        }
    }

    public void Move(Vector2 delta)
    {
        OffsetMin += delta;
        OffsetMax += delta;
    }

    /// <summary>Fills the parent.</summary>
    public static CanvasRect Stretch(float inset = 0) => new()
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        OffsetMin = new Vector2(inset, inset),
        OffsetMax = new Vector2(-inset, -inset),
    };

    /// <summary>A rect of the given size whose centre lies (cx, cy) from the anchor point.</summary>
    public static CanvasRect At(float ax, float ay, float cx, float cy, float w, float h) => new()
    {
        AnchorMin = new Vector2(ax, ay),
        AnchorMax = new Vector2(ax, ay),
        OffsetMin = new Vector2(cx - w / 2, cy - h / 2),
        OffsetMax = new Vector2(cx + w / 2, cy + h / 2),
    };

    /// <summary>A rect centred (cx, cy) from the parent's centre.</summary>
    public static CanvasRect Centred(float cx, float cy, float w, float h) => At(0.5f, 0.5f, cx, cy, w, h);

    /// <summary>A rect given by its lower-left offset from the anchor point and its size.</summary>
    public static CanvasRect FromLowerLeft(float ax, float ay, float x, float y, float w, float h) => new()
    {
        AnchorMin = new Vector2(ax, ay),
        AnchorMax = new Vector2(ax, ay),
        OffsetMin = new Vector2(x, y),
        OffsetMax = new Vector2(x + w, y + h),
    };
}
