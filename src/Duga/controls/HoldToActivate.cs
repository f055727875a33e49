using Duga.Core;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>
/// A control that acts only when a press on it is held past its threshold, so a stray tap does nothing.
/// The time held is measured in total milliseconds on the monotonic clock, and the control acts in the first
/// frame in which it is strictly greater than the threshold, once per press.
/// </summary>
public abstract class HoldToActivate : Component, IPointerDownHandler, IPointerUpHandler, IShowsProgress
{
    public bool isPressed;
    public int MillisecondsToActivate;

    /// <summary>When the current press began, in milliseconds of the monotonic clock.</summary>
    public double startTime;

    /// <summary>True for the members whose threshold follows the accessibility setting.</summary>
    protected virtual bool FollowsSetting => true;

    /// <summary>The member's action. Returns false when its condition does not hold yet (the press then stays on).</summary>
    protected abstract bool Act();

    /// <summary>How far the current press has come towards the threshold, 0 to 1 (for the visible progress ring).</summary>
    public float Progress =>
        isPressed && MillisecondsToActivate > 0
            ? (float)Math.Clamp((NowMs - startTime) / MillisecondsToActivate, 0, 1)
            : isPressed ? 1 : 0;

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
        startTime = NowMs;
        isPressed = true;
    }

    public void OnPointerUp(PointerEvent e) => isPressed = false;

    public override void Update()
    {
        if (!isPressed)
        {
            return;
        }
        Engine.KeepAwake();
        var held = NowMs - startTime;
        if (held > MillisecondsToActivate && Act())
        {
            isPressed = false;
        }
    }

    private static double NowMs => Engine.Current.Clock.Now * 1000.0;
}
