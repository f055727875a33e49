using System.Numerics;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>
/// The visible answer to a tap that changes nothing, beside its sound: a short, gentle shake for "not this one" (a
/// wrong key, a wrong colour), a small swell for "heard you" (a swatch tapped with no animal lifted). Calm on
/// purpose: a few units of travel, eased to rest, no colour change.
/// </summary>
public sealed class TapAnswer : Component, IShifts, IPulses
{
    public const double ShakeSeconds = 0.3;
    public const float ShakeUnits = 12;
    public const double SwellSeconds = 0.25;
    private const float Swell = 0.05f;

    private double shakeAt = double.NegativeInfinity;
    private double swellAt = double.NegativeInfinity;

    public Vector2 Shift => new(Motion.Shake(Now - shakeAt, ShakeSeconds, ShakeUnits), 0);

    public float PulseScale => 1 + Swell * Motion.Bump(Now - swellAt, SwellSeconds);

    /// <summary>True while either answer is still moving.</summary>
    public bool Moving => Now - shakeAt < ShakeSeconds || Now - swellAt < SwellSeconds;

    public void Shake()
    {
        shakeAt = Now;
        Engine.KeepAwake();
    }

    public void SwellOnce()
    {
        swellAt = Now;
        Engine.KeepAwake();
    }

    public override void Update()
    {
        if (Moving)
        {
            Engine.KeepAwake();
        }
    }

    private static double Now => Engine.Current.Clock.Now;
}
