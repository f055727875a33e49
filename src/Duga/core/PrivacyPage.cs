using System.Numerics;
using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// The privacy policy's page inside the app: its text scrolls under a finger's drag, the wheel, the page keys
/// (Page Up, Page Down, Home, End) and the two arrow buttons beside it, which the keyboard focus and the scanning
/// switch reach too. It never scrolls past either end.
/// </summary>
public sealed class PrivacyPage : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IFocusable
{
    /// <summary>The focus goes to the arrow buttons, not to the text: Space on the text would press nothing.</summary>
    public bool TakesFocus => false;

    /// <summary>Canvas units one notch of the wheel moves the text.</summary>
    public const float NotchUnits = 120;

    /// <summary>The text, moved up as the reader goes on; its rect's top starts at the viewport's top.</summary>
    public SceneObject? content;

    public float viewportHeight;
    public float contentHeight;
    public Button? up;
    public Button? down;

    private float startY;
    private float dragY;

    /// <summary>How far the text is scrolled, from 0 (its start) to <see cref="Furthest"/>.</summary>
    public float offset { get; private set; }

    public float Furthest => Math.Max(0, contentHeight - viewportHeight);

    /// <summary>A page's step: the viewport less a little, so the last lines stay in sight.</summary>
    public float PageUnits => Math.Max(NotchUnits, viewportHeight - 120);

    public override void Awake()
    {
        startY = content?.Rect?.OffsetMin.Y ?? 0;
        up?.AddListener(() => ScrollBy(-PageUnits));
        down?.AddListener(() => ScrollBy(PageUnits));
        ScrollTo(0);
    }

    /// <summary>From where the finger went down: the way it moved before the press became a drag counts too.</summary>
    public void OnBeginDrag(PointerEvent e) => dragY = e.PressPosition.Y;

    public void OnDrag(PointerEvent e)
    {
        // The text follows the finger: a finger moving up brings the later text up.
        ScrollBy(e.Position.Y - dragY);
        dragY = e.Position.Y;
    }

    /// <summary>Where the finger lets go counts too: a quick flick may end before a frame saw its last move.</summary>
    public void OnEndDrag(PointerEvent e) => OnDrag(e);

    public void OnScroll(ScrollInput e)
    {
        if (e.Ends != 0)
        {
            ScrollTo(e.Ends > 0 ? Furthest : 0);
            return;
        }
        ScrollBy(e.Notches * NotchUnits + e.Pages * PageUnits);
    }

    public void ScrollBy(float units) => ScrollTo(offset + units);

    public void ScrollTo(float units)
    {
        offset = Math.Clamp(units, 0, Furthest);
        if (content?.Rect is { } rect)
        {
            rect.LowerLeftOffset = new Vector2(rect.OffsetMin.X, startY + offset);
        }
        if (up is not null)
        {
            up.interactable = offset > 0;
        }
        if (down is not null)
        {
            down.interactable = offset < Furthest;
        }
    }
}
