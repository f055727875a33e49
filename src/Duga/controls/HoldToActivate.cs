using System.Numerics;
using Duga.Core;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>
/// A control that acts only when a press on it is held past its threshold, so a stray tap does nothing.
/// The time held is measured in total milliseconds on the monotonic clock, and the control acts in the first
/// frame in which it is strictly greater than the threshold, once per press. An adults' control asks more: one finger
/// that stays put, so a palm, a second hand or a finger sliding over it never opens what is meant for adults.
/// </summary>
public abstract class HoldToActivate : Component, IPointerDownHandler, IPointerUpHandler, IActsOnHold, IWaitsToAct, IAdultControl
{
    /// <summary>How long the ring takes to shrink back after a press let go too early.</summary>
    public const double LetGoSeconds = 0.35;

    /// <summary>The least ring a let-go shrinks from, so even a quick tap shows the ring begin and end.</summary>
    private const float LetGoShownAtLeast = 0.12f;

    /// <summary>How far, in canvas units, the finger on an adults' control may wander before the hold is off.</summary>
    public const float StillRadius = 40;

    public bool isPressed;
    public int MillisecondsToActivate;

    /// <summary>A soft sound for a press let go before the threshold, so a child learns to hold (may be none).</summary>
    public AudioPlayer? letGoSound;

    private float letGoFrom;
    private double letGoAt = double.NegativeInfinity;

    /// <summary>When the current press began, in milliseconds of the monotonic clock.</summary>
    public double startTime;

    /// <summary>The press under way, as the pointer reports it while it goes on.</summary>
    private PointerEvent? press;

    public int ThresholdMilliseconds => MillisecondsToActivate;

    public bool Holding => isPressed;

    /// <summary>True for the members whose threshold follows the accessibility setting.</summary>
    protected virtual bool FollowsSetting => true;

    /// <summary>True for the adults' controls: the hold needs one still finger, and the scanning steps pass them by.</summary>
    public virtual bool ForAdults => false;

    /// <summary>True while the member's condition does not hold yet: it is drawn faded and a hold waits for it.</summary>
    public virtual bool Waiting => false;

    /// <summary>The member's action. Returns false when its condition does not hold yet (the press then stays on).</summary>
    protected abstract bool Act();

    /// <summary>
    /// How far the current press has come towards the threshold, 0 to 1, for the visible ring; after a press let go
    /// too early, the ring shrinking back to 0.
    /// </summary>
    public float Progress => isPressed ? HeldFraction : LetGoFraction;

    private float HeldFraction =>
        MillisecondsToActivate > 0 ? (float)Math.Clamp((NowMs - startTime) / MillisecondsToActivate, 0, 1) : 1;

    private float LetGoFraction =>
        (float)(letGoFrom * Math.Clamp(1 - (NowMs / 1000.0 - letGoAt) / LetGoSeconds, 0, 1));

    public override void Start()
    {
        if (FollowsSetting)
        {
            MillisecondsToActivate = Varijable.App.millisecondsToActivate;
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        // A control whose button face has been switched off takes no presses.
        if (GetComponent<Button>() is { CanClick: false })
        {
            return;
        }
        if (ForAdults && e.Contacts > 1)
        {
            return;
        }
        press = e;
        startTime = NowMs;
        isPressed = true;
        letGoAt = double.NegativeInfinity;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (isPressed)
        {
            // Let go before acting: the ring shrinks back with a soft sound.
            letGoFrom = Math.Max(HeldFraction, LetGoShownAtLeast);
            letGoAt = NowMs / 1000.0;
            if (letGoSound is { isPlaying: false })
            {
                letGoSound.Play();
            }
        }
        isPressed = false;
    }

    public override void Update()
    {
        if (!isPressed)
        {
            if (LetGoFraction > 0)
            {
                Engine.KeepAwake();
            }
            return;
        }
        Engine.KeepAwake();
        if (ForAdults && press is { } p && (p.Contacts > 1 || Vector2.Distance(p.Position, p.PressPosition) > StillRadius))
        {
            // A second finger or a wandering one: the ring empties without a sound, and nothing happens.
            letGoFrom = HeldFraction;
            letGoAt = NowMs / 1000.0;
            isPressed = false;
            return;
        }
        var held = NowMs - startTime;
        if (held > MillisecondsToActivate && Act())
        {
            isPressed = false;
        }
    }

    private static double NowMs => Engine.Current.Clock.Now * 1000.0;
}
