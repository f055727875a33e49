/*
 * Drops a Vector3's Z and keeps its X and Y unchanged.
 */
using System.Numerics;

namespace Duga.Platform;

public static class Vectors
{
    public static Vector2 Xy(this Vector3 v) => new(v.X, v.Y);
}
