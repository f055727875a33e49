using System.Numerics;

namespace Duga.Platform;

/// <summary>
/// Turns raw pointer input into the UI's pointer events: down and up go to the control pressed, a click to the
/// control released on if it is the one pressed, drags to the draggable object pressed, and a drop to the
/// nearest drop target under the pointer (before the drag ends). Only the first finger presses; with multi-touch
/// off, further fingers are not counted in the touch count, though the press still records them as contacts.
/// </summary>
public sealed class EventSystem(Engine engine)
{
    /// <summary>Canvas units the pointer must travel before a press becomes a drag.</summary>
    public const float DragThreshold = 8;

    private readonly Queue<PointerInput> queue = new();
    private readonly Queue<ScrollInput> scrolls = new();
    private SceneObject? downTarget;
    private SceneObject? clickTarget;
    private SceneObject? dragCandidate;
    private SceneObject? dragging;
    private PointerEvent current = new();

    public Vector2 PointerPosition { get; private set; }
    public int TouchCount { get; private set; }
    public bool Pressed { get; private set; }
    public bool Dragging => dragging is not null;

    public void Enqueue(PointerInput input)
    {
        if (input.Action == PointerAction.Down)
        {
            engine.Metrics.PointerDown();
        }
        queue.Enqueue(input);
    }

    /// <summary>A scroll for the scroller under its place, else the open screen's first one; none: nothing happens.</summary>
    public void Scroll(ScrollInput input) => scrolls.Enqueue(input);

    public bool HasQueued => queue.Count > 0 || scrolls.Count > 0;

    /// <summary>Whether a text field is shown: then Space types a space rather than pressing the focused control.</summary>
    public bool TakesText => OpenField is not null;

    /// <summary>The control typed characters go to now: the first one open, if any.</summary>
    private ITakesText? OpenField => engine.LiveComponents().OfType<ITakesText>().FirstOrDefault(f => f.Open);

    /// <summary>Typed characters, to the text field shown (none: nothing happens).</summary>
    public void Type(string chars)
    {
        if (chars.Length > 0)
        {
            OpenField?.Type(chars);
        }
    }

    /// <summary>The backspace key, to the text field shown.</summary>
    public void Erase() => OpenField?.Erase();

    /// <summary>Forgets the press under way (its objects went with the old scene).</summary>
    public void Reset()
    {
        downTarget = clickTarget = dragCandidate = dragging = null;
        Pressed = false;
        queue.Clear();
        scrolls.Clear();
    }

    internal void Process()
    {
        while (queue.Count > 0 && engine.PendingLoad is null)
        {
            Handle(queue.Dequeue());
        }
        while (scrolls.Count > 0 && engine.PendingLoad is null)
        {
            var scroll = scrolls.Dequeue();
            var target = (scroll.At is { } at ? Handler<IScrollHandler>(Raycast(at)) : null)
                ?? engine.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Components.Any(c => c is IScrollHandler && c.enabled));
            if (target is not null)
            {
                Send<IScrollHandler>(target, h => h.OnScroll(scroll));
            }
        }
    }

    private void Handle(PointerInput input)
    {
        var contacts = input.TouchCount;
        if (!engine.MultiTouchEnabled && input.TouchCount > 1)
        {
            input = input with { TouchCount = 1 };
        }
        PointerPosition = input.Position;
        engine.Dwell.Saw(input.Position);
        TouchCount = input.TouchCount;
        current.Position = input.Position;
        current.TouchCount = input.TouchCount;
        switch (input.Action)
        {
            case PointerAction.Down:
                Down(input, contacts);
                break;
            case PointerAction.Move:
                Move(input);
                break;
            case PointerAction.Up:
                Up(input);
                break;
        }
        if (Pressed)
        {
            current.Contacts = Math.Max(current.Contacts, contacts);
        }
    }

    private void Down(PointerInput input, int contacts)
    {
        if (Pressed)
        {
            // A second finger: multi-touch is off, so it only raises the touch count.
            return;
        }
        Pressed = true;
        current = new PointerEvent { Position = input.Position, PressPosition = input.Position, TouchCount = input.TouchCount, Contacts = contacts };
        var hit = Raycast(input.Position);
        downTarget = Handler<IPointerDownHandler>(hit);
        clickTarget = Handler<IPointerClickHandler>(hit);
        dragCandidate = Handler<IBeginDragHandler>(hit);
        if (downTarget is not null)
        {
            Send<IPointerDownHandler>(downTarget, h => h.OnPointerDown(current));
        }
    }

    private void Move(PointerInput input)
    {
        if (!Pressed)
        {
            return;
        }
        if (dragging is null && dragCandidate is not null
            && Vector2.Distance(input.Position, current.PressPosition) >= DragThreshold)
        {
            dragging = dragCandidate;
            clickTarget = null;
            current.Dragged = dragging;
            Send<IBeginDragHandler>(dragging, h => h.OnBeginDrag(current));
        }
        if (dragging is not null)
        {
            Send<IDragHandler>(dragging, h => h.OnDrag(current));
        }
    }

    private void Up(PointerInput input)
    {
        if (!Pressed)
        {
            return;
        }
        if (input.TouchCount > 0)
        {
            // Another finger still touches: the press goes on.
            return;
        }
        Pressed = false;
        var hit = Raycast(input.Position);
        if (downTarget is not null)
        {
            Send<IPointerUpHandler>(downTarget, h => h.OnPointerUp(current));
        }
        if (dragging is not null)
        {
            var drop = Handler<IDropHandler>(hit);
            if (drop is not null)
            {
                Send<IDropHandler>(drop, h => h.OnDrop(current));
            }
            Send<IEndDragHandler>(dragging, h => h.OnEndDrag(current));
        }
        else if (clickTarget is not null && Handler<IPointerClickHandler>(hit) == clickTarget)
        {
            Send<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(current));
        }
        downTarget = clickTarget = dragCandidate = dragging = null;
    }

    private static SceneObject? Handler<T>(SceneObject? hit) where T : class
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o.Components.Any(c => c is T))
            {
                return o;
            }
        }
        return null;
    }

    private static void Send<T>(SceneObject target, Action<T> send) where T : class
    {
        if (target.Destroyed)
        {
            return;
        }
        foreach (var c in target.Components.ToArray())
        {
            if (c is T h && c.enabled)
            {
                send(h);
            }
        }
    }

    /// <summary>The topmost object that takes pointer hits at a canvas point, in reverse drawing order.</summary>
    public SceneObject? Raycast(Vector2 point)
    {
        SceneObject? hit = null;
        foreach (var root in engine.DrawRoots())
        {
            Visit(root, point, ref hit);
        }
        return hit;
    }

    private static void Visit(SceneObject o, Vector2 point, ref SceneObject? hit)
    {
        if (o.HidesSubtree || o.Components.Any(c => c is IHitGroup { SubtreeTakesHits: false }))
        {
            return;
        }
        if (o.Rect is not null && IsTarget(o) && CanvasGeometry.Absolute(o).Contains(point))
        {
            hit = o;
        }
        foreach (var c in o.Children)
        {
            Visit(c, point, ref hit);
        }
    }

    private static bool IsTarget(SceneObject o) => o.Components.Any(c => c is IHitTarget { TakesHits: true });
}
