using Duga.Platform;

namespace Duga.Controls;

/// <summary>
/// Invites a child to the control that leads on once a round is done: it swells gently and back, until it is first
/// pressed. An unattended screen rests after a while, so the app goes back to waiting for input.
/// </summary>
public sealed class LeadOnPulse : Component, IPulses
{
    public const double PeriodSeconds = 1.4;
    public const double RestsAfterSeconds = 12;
    private const float Swell = 0.08f;

    /// <summary>True once the round is done (set by the scene set-up).</summary>
    public Func<bool>? due;

    /// <summary>The control whose first press ends the invitation.</summary>
    public HoldToActivate? control;

    private double since = double.NaN;
    private bool pressed;

    public float PulseScale => Pulsing ? 1 + Swell * (float)(1 - Math.Cos(2 * Math.PI * (Engine.Clock.Now - since) / PeriodSeconds)) / 2 : 1;

    private bool Pulsing => !double.IsNaN(since) && !pressed && Engine.Clock.Now - since < RestsAfterSeconds;

    public override void Update()
    {
        if (control is { isPressed: true })
        {
            pressed = true;
        }
        if (double.IsNaN(since) && (due?.Invoke() ?? false))
        {
            since = Engine.Clock.Now;
        }
        if (Pulsing)
        {
            Engine.KeepAwake();
        }
    }
}
