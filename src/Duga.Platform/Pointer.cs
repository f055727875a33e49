using System.Numerics;

namespace Duga.Platform;

/// <summary>What a pointer handler learns about the pointer: where it is on the canvas (y up) and how many
/// fingers touch the screen. The event of a press is the same object from its down to its up, so a control can
/// keep it and watch the press go on.</summary>
public sealed class PointerEvent
{
    public Vector2 Position;
    public Vector2 PressPosition;
    public int TouchCount;
    public SceneObject? Dragged;

    /// <summary>
    /// The most fingers seen on the screen at once during this press, counted even with multi-touch off: a palm or a
    /// second hand shows here though only the first finger presses.
    /// </summary>
    public int Contacts;
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}

public interface IDropHandler
{
    void OnDrop(PointerEvent e);
}

/// <summary>Raw pointer input as the host sees it, already in canvas units.</summary>
public enum PointerAction
{
    Down,
    Move,
    Up,
}

public readonly record struct PointerInput(PointerAction Action, Vector2 Position, int TouchCount);

/// <summary>
/// A request to scroll: wheel notches, pages or a jump to an end, each positive towards the end of what is read.
/// From the wheel it carries the pointer's place, so it goes to what lies under the pointer; from the keys none.
/// </summary>
public readonly record struct ScrollInput(float Notches, int Pages, int Ends, Vector2? At = null);

/// <summary>Something that scrolls: it takes the wheel over it, and the page keys while its screen is open.</summary>
public interface IScrollHandler
{
    void OnScroll(ScrollInput e);
}
