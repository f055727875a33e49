using System.Numerics;

namespace Duga.Platform;

public static class Motion
{
    /// <summary>Moves a point towards a target by at most maxStep; lands exactly on the target when it is within reach.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxStep)
    {
        var d = target - current;
        var dist = d.Length();
        return dist <= maxStep || dist == 0 ? target : current + d / dist * maxStep;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var d = target - current;
        var dist = d.Length();
        return dist <= maxStep || dist == 0 ? target : current + d / dist * maxStep;
    }
}
