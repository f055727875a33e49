using System.Numerics;

namespace Duga.Platform;

/// <summary>
/// Play without a pointer: a focus moves over what a finger could press, in reading order; activating presses the
/// focused control with a virtual finger at its centre (so taps, holds, and their thresholds and rings, are the
/// same as by touch). A draggable is picked up by one activation, carried from drop target to drop target by
/// moving the focus, and put down by the next. In scan mode the focus steps by itself and one switch selects; the
/// steps pass the adult controls by, say where they land, and wait for what they said.
/// </summary>
public sealed class FocusNavigator(Engine engine)
{
    private readonly Queue<FocusKey> keys = new();
    private bool pressing;
    private Vector2 pressedAt;
    private bool carrying;
    private Vector2 carriedFrom;
    private double nextScan = double.NaN;

    /// <summary>The end of the rest after a selection: it outlasts the screen the selection may have opened.</summary>
    private double restUntil = double.NegativeInfinity;

    public SceneObject? Focused { get; private set; }

    /// <summary>Scanning: the focus steps every interval by itself; one key selects.</summary>
    public bool Scanning { get; set; }

    public double ScanIntervalSeconds { get; set; } = 1;

    /// <summary>How much longer the focus rests after a selection, so the child sees and hears what it did.</summary>
    public double ScanPauseSeconds { get; set; }

    /// <summary>Whether the scanning steps pass by the controls that declare themselves the adult's.</summary>
    public bool ScanSkipsAdultControls { get; set; } = true;

    /// <summary>What says each control the focus lands on while scanning; none says nothing.</summary>
    public IScanVoice? Voice { get; set; }

    public bool Carrying => carrying;

    public void Enqueue(FocusKey key) => keys.Enqueue(key);

    public bool HasQueued => keys.Count > 0;

    public void Reset()
    {
        keys.Clear();
        Focused = null;
        pressing = carrying = false;
        nextScan = double.NaN;
    }

    internal void Process()
    {
        if (Focused is { } f && (f.Destroyed || !Focusable(f)) && !carrying)
        {
            Focused = null;
        }
        while (keys.Count > 0 && engine.PendingLoad is null)
        {
            Handle(keys.Dequeue());
        }
        if (Scanning && !pressing)
        {
            engine.KeepAwake();
            var now = engine.Clock.Now;
            if (double.IsNaN(nextScan) || Focused is null)
            {
                nextScan = Math.Max(now + ScanIntervalSeconds, restUntil);
                if (Focused is null)
                {
                    Move(+1, scanStep: true);
                }
            }
            else if (now >= nextScan && !(Voice?.Speaking ?? false))
            {
                // The interval or the word, whichever is longer: a colour's name is never cut by the next step.
                nextScan = now + ScanIntervalSeconds;
                Move(+1, scanStep: true);
            }
        }
    }

    private void Handle(FocusKey key)
    {
        switch (key)
        {
            case FocusKey.Next:
                Move(+1);
                break;
            case FocusKey.Previous:
                Move(-1);
                break;
            case FocusKey.ActivateDown:
                Activate();
                Rest();
                return;
            case FocusKey.ActivateUp:
                if (pressing)
                {
                    pressing = false;
                    engine.Input.Enqueue(new PointerInput(PointerAction.Up, pressedAt, 0));
                }
                Rest();
                return;
            case FocusKey.Cancel:
                if (carrying)
                {
                    // Put the animal back where it was picked up: released over nothing, it returns.
                    carrying = false;
                    engine.Input.Enqueue(new PointerInput(PointerAction.Move, carriedFrom, 1));
                    engine.Input.Enqueue(new PointerInput(PointerAction.Up, carriedFrom, 0));
                    Focused = null;
                }
                break;
        }
        nextScan = engine.Clock.Now + ScanIntervalSeconds;
    }

    private void Rest() => nextScan = restUntil = engine.Clock.Now + ScanIntervalSeconds + ScanPauseSeconds;

    /// <summary>
    /// Moves the focus one place on. A scanning step passes the adult controls by (when it should); from one the
    /// keyboard put the focus on, it goes on to the next control after it.
    /// </summary>
    private void Move(int step, bool scanStep = false)
    {
        var list = Candidates();
        var index = Focused is null ? -1 : list.IndexOf(Focused);
        var skipAdult = scanStep && ScanSkipsAdultControls && !carrying;
        SceneObject? next = null;
        for (var tried = 0; tried < list.Count; tried++)
        {
            index = index < 0 && tried == 0 ? (step > 0 ? 0 : list.Count - 1) : ((index + step) % list.Count + list.Count) % list.Count;
            if (!(skipAdult && IsAdult(list[index])))
            {
                next = list[index];
                break;
            }
        }
        var moved = next != Focused;
        Focused = next;
        if (next is null)
        {
            return;
        }
        if (carrying)
        {
            engine.Input.Enqueue(new PointerInput(PointerAction.Move, Centre(next), 1));
        }
        if (Scanning && (moved || scanStep))
        {
            Voice?.Say(next);
        }
    }

    private static bool IsAdult(SceneObject o) => o.Components.Any(c => c is IAdultControl { ForAdults: true });

    private void Activate()
    {
        if (Focused is null)
        {
            Move(+1, scanStep: Scanning);
            return;
        }
        var at = Centre(Focused);
        if (carrying)
        {
            carrying = false;
            engine.Input.Enqueue(new PointerInput(PointerAction.Move, at, 1));
            engine.Input.Enqueue(new PointerInput(PointerAction.Up, at, 0));
            Focused = null;
            return;
        }
        engine.Input.Enqueue(new PointerInput(PointerAction.Down, at, 1));
        if (IsDraggable(Focused))
        {
            // Lift it just past the drag threshold; from now on the focus carries it.
            carrying = true;
            carriedFrom = at;
            engine.Input.Enqueue(new PointerInput(PointerAction.Move, at + new Vector2(EventSystem.DragThreshold + 1, 0), 1));
            Focused = null;
            Move(+1);
            return;
        }
        pressing = true;
        pressedAt = at;
    }

    /// <summary>
    /// What the focus can land on now, in reading order: rows from the top, left to right in a row. Controls whose
    /// heights overlap the first of a row belong to that row.
    /// </summary>
    public List<SceneObject> Candidates()
    {
        var items = engine.AllObjects()
            .Where(o => !o.Destroyed && o.Rect is not null && (carrying ? IsDropTarget(o) : Focusable(o)))
            .Select(o => (Object: o, Rect: CanvasGeometry.Absolute(o)))
            .OrderByDescending(x => x.Rect.Top)
            .ToList();
        var rows = new List<List<(SceneObject Object, RectF Rect)>>();
        foreach (var item in items)
        {
            var row = rows.Count > 0 ? rows[^1] : null;
            if (row is null || item.Rect.Centre.Y < row[0].Rect.Y)
            {
                rows.Add([item]);
            }
            else
            {
                row.Add(item);
            }
        }
        return rows.SelectMany(r => r.OrderBy(x => x.Rect.X)).Select(x => x.Object).ToList();
    }

    private bool Focusable(SceneObject o)
    {
        if (!o.ShownInHierarchy)
        {
            return false;
        }
        // A control says itself; anything else that answers a press or can be dragged takes the focus while on.
        var control = o.Components.Any(c => c switch
        {
            IFocusable f => f.TakesFocus,
            IPointerDownHandler or IBeginDragHandler => c.enabled,
            _ => false,
        });
        return control && Reachable(o);
    }

    private static bool IsDraggable(SceneObject o) => o.Components.Any(c => c is IBeginDragHandler && c.enabled);

    private static bool IsDropTarget(SceneObject o) =>
        o.ShownInHierarchy && o.Components.Any(c => c is IDropHandler && c.enabled);

    /// <summary>A finger at the centre would land on it (nothing covers it).</summary>
    private bool Reachable(SceneObject o)
    {
        for (var hit = engine.Input.Raycast(Centre(o)); hit is not null; hit = hit.Parent)
        {
            if (hit == o)
            {
                return true;
            }
        }
        return false;
    }

    private static Vector2 Centre(SceneObject o) => CanvasGeometry.Absolute(o).Centre;
}
