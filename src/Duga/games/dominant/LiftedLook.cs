using System.Numerics;
using Duga.Platform;

namespace Duga.Games.Dominant;

/// <summary>
/// How an animal lifted by a tap looks: a little larger and raised above its spot, whose shadow deepens, with one
/// small wiggle as it comes up; it eases back down when set down.
/// </summary>
public sealed class LiftedLook : Component, IPulses, IShifts
{
    public const double RiseSeconds = 0.18;
    private const float Grow = 0.12f;
    private const float Rise = 26;
    private const double WiggleSeconds = 0.35;
    private const float WiggleUnits = 6;

    /// <summary>The spot under the animal, darkened while it is lifted (may be none).</summary>
    public Panel? shadow;

    public string shadowColour = "";
    public string liftedShadowColour = "";

    private bool lifted;
    private double changedAt = double.NegativeInfinity;

    public bool Lifted => lifted;

    public float PulseScale => 1 + Grow * Amount;

    public Vector2 Shift => new(lifted ? Motion.Shake(Now - changedAt, WiggleSeconds, WiggleUnits, 2) : 0, Rise * Amount);

    private float Amount
    {
        get
        {
            var eased = Motion.EaseOut(Now - changedAt, RiseSeconds);
            return lifted ? eased : 1 - eased;
        }
    }

    public override void Update()
    {
        var now = DragAndDropScript.LiftedInstance == gameObject;
        if (now != lifted)
        {
            lifted = now;
            changedAt = Now;
            if (shadow is not null)
            {
                shadow.colour = lifted ? liftedShadowColour : shadowColour;
            }
        }
        if (Now - changedAt < Math.Max(RiseSeconds, WiggleSeconds))
        {
            Engine.KeepAwake();
        }
    }

    private static double Now => Engine.Current.Clock.Now;
}
