using System.Numerics;

namespace Duga.Platform;

/// <summary>An axis-aligned rect: X, Y of the lower-left corner on the canvas (y up), width and height.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
    public float Top => Y + H;
    public float Right => X + W;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}
