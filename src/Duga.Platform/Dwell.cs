using System.Numerics;

namespace Duga.Platform;

/// <summary>
/// Pressing by resting the pointer, for children who steer it with their eyes or head and cannot click: a pointer
/// kept within a small radius on a control for the set time presses it with a virtual finger, as a tap would. On a
/// control that acts only when held, the finger stays down for the hold too, so the ring fills through both. A
/// pointer that strays beyond the radius starts the time again; once a control has been pressed, the pointer must
/// leave it before it can be pressed again, and after a new screen, whatever lies under the resting pointer waits
/// for it to leave as well.
/// </summary>
public sealed class Dwell(Engine engine)
{
    /// <summary>Canvas units the pointer may wander while resting.</summary>
    public const float Radius = 40;

    private Vector2 pointer;
    private bool pointerKnown;
    private Vector2 anchor;
    private double since;
    private SceneObject? target;
    private SceneObject? spent;
    private bool holding;
    private bool holdSeen;

    /// <summary>How long the pointer must rest, in milliseconds; 0 is off.</summary>
    public int Milliseconds { get; set; }

    /// <summary>Set from the command line for this run: the stored setting does not replace it.</summary>
    public bool Fixed { get; private set; }

    /// <summary>The control the pointer rests on, or none.</summary>
    public SceneObject? Target => target;

    public void Fix(int milliseconds)
    {
        Milliseconds = milliseconds;
        Fixed = true;
    }

    /// <summary>Where the pointer is now, moving or not, pressed or not.</summary>
    internal void Saw(Vector2 position)
    {
        pointer = position;
        pointerKnown = true;
    }

    /// <summary>A new screen: nothing is being rested on, and what lies under the pointer waits for it to leave.</summary>
    public void Reset()
    {
        target = null;
        holding = holdSeen = false;
        spent = pointerKnown ? Control(engine.Input.Raycast(pointer)) : null;
    }

    /// <summary>How far the rest (and the hold after it) on this object has come, 0 to 1; null when it is not the one rested on.</summary>
    public float? ProgressOn(SceneObject o)
    {
        if (target != o || Milliseconds <= 0)
        {
            return null;
        }
        var hold = target.GetComponent<IActsOnHold>();
        var holdMs = hold?.ThresholdMilliseconds ?? 0;
        var total = (double)Milliseconds + holdMs;
        var done = holding ? Milliseconds + hold!.Progress * holdMs : Math.Min(Elapsed, Milliseconds);
        return (float)Math.Clamp(done / total, 0, 1);
    }

    private double Elapsed => (engine.Clock.Now - since) * 1000;

    internal void Process()
    {
        if (Milliseconds <= 0 || !pointerKnown)
        {
            if (holding)
            {
                // Turned off mid-hold: the virtual finger lets go.
                engine.Input.Enqueue(new PointerInput(PointerAction.Up, pointer, 0));
                holding = false;
            }
            target = null;
            return;
        }
        var under = Control(engine.Input.Raycast(pointer));
        if (holding)
        {
            KeepHolding(under);
            return;
        }
        if (engine.Input.Pressed)
        {
            // A real press (a click, a touch, the keyboard's finger): what it pressed is done with.
            spent = under;
            target = null;
            return;
        }
        if (spent is not null && under != spent)
        {
            spent = null;
        }
        if (under is null || under == spent)
        {
            target = null;
            return;
        }
        if (under != target || Vector2.Distance(pointer, anchor) > Radius)
        {
            target = under;
            anchor = pointer;
            since = engine.Clock.Now;
        }
        engine.KeepAwake();
        if (Elapsed >= Milliseconds)
        {
            Press(under);
        }
    }

    private void Press(SceneObject control)
    {
        engine.Input.Enqueue(new PointerInput(PointerAction.Down, pointer, 1));
        if (control.GetComponent<IActsOnHold>() is not null)
        {
            holding = true;
            holdSeen = false;
            return;
        }
        engine.Input.Enqueue(new PointerInput(PointerAction.Up, pointer, 0));
        spent = control;
        target = null;
    }

    /// <summary>
    /// The finger stays down on a held control until it acts, or until the pointer leaves it or strays (then it lets
    /// go early, as a finger would, and the rest starts again).
    /// </summary>
    private void KeepHolding(SceneObject? under)
    {
        engine.KeepAwake();
        var hold = target?.GetComponent<IActsOnHold>();
        if (hold is not null && hold.Holding)
        {
            holdSeen = true;
        }
        var strayed = under != target || Vector2.Distance(pointer, anchor) > Radius;
        var over = hold is null || (!engine.Input.HasQueued && !hold.Holding && (holdSeen || engine.Input.Pressed));
        if (!strayed && !over)
        {
            return;
        }
        engine.Input.Enqueue(new PointerInput(PointerAction.Up, pointer, 0));
        holding = false;
        spent = strayed ? null : target;
        target = null;
    }

    /// <summary>The control a press at this point would press: the nearest object that takes presses, if it takes them now.</summary>
    private static SceneObject? Control(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (!o.Components.Any(c => c is IPointerDownHandler or IPointerClickHandler or IBeginDragHandler))
            {
                continue;
            }
            if (o.GetComponent<IClickable>() is { CanClick: false })
            {
                return null;
            }
            return o.Components.Any(c => c.enabled && c is IPointerDownHandler or IPointerClickHandler or IBeginDragHandler) ? o : null;
        }
        return null;
    }
}
