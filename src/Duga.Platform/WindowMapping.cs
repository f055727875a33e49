namespace Duga.Platform;

/// <summary>Maps window pixels (top-left origin) to the canvas (y up), scaled uniformly and centred.</summary>
public readonly record struct WindowMapping(int Width, int Height)
{
    public float Scale => Math.Min(Width / CanvasGeometry.Width, Height / CanvasGeometry.Height);
    public float OffsetX => (Width - CanvasGeometry.Width * Scale) / 2;
    public float OffsetY => (Height - CanvasGeometry.Height * Scale) / 2;

    public System.Numerics.Vector2 ToCanvas(float x, float y) =>
        new((x - OffsetX) / Scale, CanvasGeometry.Height - (y - OffsetY) / Scale);

    /// <summary>A canvas rect as window pixels: left, top, width, height.</summary>
    public (float X, float Y, float W, float H) ToWindow(RectF r) =>
        (OffsetX + r.X * Scale, OffsetY + (CanvasGeometry.Height - r.Top) * Scale, r.W * Scale, r.H * Scale);
}
