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

    /// <summary>
    /// A side-to-side shake that dies away: a few swings within the duration, their size eased out to rest at 0.
    /// 0 before it starts and once it is over.
    /// </summary>
    public static float Shake(double elapsed, double duration, float amplitude, int swings = 3)
    {
        if (elapsed <= 0 || elapsed >= duration)
        {
            return 0;
        }
        var t = elapsed / duration;
        return (float)(amplitude * Math.Sin(2 * Math.PI * swings * t) * (1 - t) * (1 - t));
    }

    /// <summary>A swell to 1 and back to 0 within the duration, eased at both ends; 0 outside it.</summary>
    public static float Bump(double elapsed, double duration)
    {
        if (elapsed <= 0 || elapsed >= duration)
        {
            return 0;
        }
        var s = Math.Sin(Math.PI * elapsed / duration);
        return (float)(s * s);
    }

    /// <summary>Eases from 0 to 1 over the duration (fast, then settling), 1 after it.</summary>
    public static float EaseOut(double elapsed, double duration)
    {
        if (elapsed <= 0)
        {
            return 0;
        }
        if (elapsed >= duration)
        {
            return 1;
        }
        var t = 1 - elapsed / duration;
        return (float)(1 - t * t * t);
    }
}
