using System.Numerics;
using Duga.Platform;

namespace Duga.Games.Dominant;

/// <summary>
/// A draggable animal: it follows the pointer with the point where it was gripped kept under the finger, and
/// when the drag ends it vanishes if it now sits on its colour, else it goes back to where the drag started.
/// For a child who cannot drag, a tap lifts it where it stands and a tap on a swatch puts it there, judged as a
/// drop; a tap on it again, or on another animal, changes the choice.
/// </summary>
public sealed class DragAndDropScript : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    [ThreadStatic]
    public static SceneObject? DraggedInstance;

    /// <summary>The animal lifted by a tap, waiting for a swatch; none when no animal is chosen.</summary>
    [ThreadStatic]
    public static SceneObject? LiftedInstance;

    public Vector3 _startPosition;
    public Vector3 _offsetToMouse;
    public float _zDistanceToCamera;

    /// <summary>A soft sound as the animal is lifted (may be none).</summary>
    public AudioPlayer? pickUpSound;

    static DragAndDropScript() => Engine.RegisterClassReset(() => DraggedInstance = LiftedInstance = null);

    public bool decideIfItsGood() =>
        Matching.Matches(DraggedInstance, gameObject.Parent is { Children.Count: > 0 } p ? p.Children[0] : null);

    public void OnPointerClick(PointerEvent e)
    {
        if (LiftedInstance == gameObject)
        {
            // Tapped again: set down where it stands.
            LiftedInstance = null;
            return;
        }
        LiftedInstance = gameObject;
        if (pickUpSound is { isPlaying: false })
        {
            pickUpSound.Play();
        }
    }

    /// <summary>Puts the lifted animal on a slot by a tap: judged exactly as a drop there, then kept or vanished as at a drag's end.</summary>
    public void PlaceOn(Slot slot, PointerEvent e)
    {
        LiftedInstance = null;
        DraggedInstance = gameObject;
        slot.OnDrop(e);
        if (decideIfItsGood())
        {
            gameObject.SetActive(false);
        }
        DraggedInstance = null;
    }

    public override void OnDestroy()
    {
        if (LiftedInstance == gameObject)
        {
            LiftedInstance = null;
        }
    }

    public void OnBeginDrag(PointerEvent e)
    {
        // A drag takes over from a choice made by tapping.
        LiftedInstance = null;
        DraggedInstance = gameObject;
        if (pickUpSound is { isPlaying: false })
        {
            pickUpSound.Play();
        }
        _startPosition = gameObject.Position;
        var camera = Engine.MainCamera;
        _zDistanceToCamera = MathF.Abs(_startPosition.Z - camera.gameObject.Position.Z);
        // The grip is where the finger went down: the drag is recognised a few units later, and measuring from
        // there would leave the animal trailing the finger by that much.
        var p = camera.ScreenToWorld(new Vector3(e.PressPosition, _zDistanceToCamera));
        _offsetToMouse = _startPosition - p;
        SetBlocks(false);
    }

    public void OnDrag(PointerEvent e)
    {
        // A second finger on the screen freezes the animal rather than letting it jump between fingers.
        if (Engine.Input.TouchCount > 1)
        {
            return;
        }
        gameObject.Position = Engine.MainCamera.ScreenToWorld(new Vector3(e.Position, _zDistanceToCamera)) + _offsetToMouse;
        Engine.KeepAwake();
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (decideIfItsGood())
        {
            gameObject.SetActive(false);
        }
        else
        {
            gameObject.Position = _startPosition;
        }
        DraggedInstance = null;
        SetBlocks(true);
    }

    private void SetBlocks(bool blocks)
    {
        if (GetComponent<Group>() is { } group)
        {
            group.blocksRaycasts = blocks;
        }
    }
}
