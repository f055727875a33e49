using System.Numerics;
using Duga.Platform;

namespace Duga.Games.Dominant;

/// <summary>Which animal belongs on which colour, by picture names.</summary>
public static class Matching
{
    public static readonly IReadOnlyList<(string Animal, string Colour)> Pairs =
    [
        ("pile", "zuta"),
        ("papiga", "crvena"),
        ("riba", "plava"),
        ("svinja", "ruzicasta"),
        ("macka", "narancasta"),
        ("zaba", "zelena"),
    ];

    /// <summary>True when the animal picture and the colour picture form a pair; the colour is read only for the animal's pair.</summary>
    public static bool Matches(SceneObject? animal, SceneObject? colour)
    {
        var animalName = animal?.GetComponent<Image>()?.picture?.Name;
        foreach (var (a, c) in Pairs)
        {
            if (animalName == a && colour?.GetComponent<Image>()?.picture?.Name == c)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// A draggable animal: it follows the pointer with the point where it was gripped kept under the finger, and
/// when the drag ends it vanishes if it now sits on its colour, else it goes back to where the drag started.
/// </summary>
public sealed class DragAndDropScript : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [ThreadStatic]
    public static SceneObject? DraggedInstance;

    public Vector3 _startPosition;
    public Vector3 _offsetToMouse;
    public float _zDistanceToCamera;

    static DragAndDropScript() => Engine.RegisterClassReset(() => DraggedInstance = null);

    public bool decideIfItsGood() =>
        Matching.Matches(DraggedInstance, gameObject.Parent is { Children.Count: > 0 } p ? p.Children[0] : null);

    public void OnBeginDrag(PointerEvent e)
    {
        DraggedInstance = gameObject;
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

/// <summary>
/// A drop target holding one colour swatch as its first child: it keeps a matching animal, counts correct drops,
/// and sounds right, wrong or, on the third correct drop, success, which completes the round.
/// </summary>
public sealed class Slot : Component, IDropHandler
{
    [ThreadStatic]
    public static int counter;

    public AudioPlayer? successSound;
    public AudioPlayer? correctSound;
    public AudioPlayer? wrongSound;

    static Slot() => Engine.RegisterClassReset(() => counter = 0);

    public SceneObject? item => gameObject.Children.Count > 0 ? gameObject.Children[0] : null;

    private bool decideItsGood() => Matching.Matches(DragAndDropScript.DraggedInstance, item);

    public void OnDrop(PointerEvent e)
    {
        if (item is null || gameObject.Parent is not { } parent || !parent.Name.Contains("Color", StringComparison.Ordinal))
        {
            return;
        }
        if (decideItsGood())
        {
            DragAndDropScript.DraggedInstance!.SetParentKeepingPlace(gameObject);
            counter++;
            if (counter <= 2)
            {
                correctSound?.Play();
            }
            if (counter == 3)
            {
                successSound?.Play();
                counter = 0;
                if (SceneObject.Find("Main Camera")?.GetComponent<DominantnaBoja>() is { } round)
                {
                    round.stage = 1000;
                }
            }
        }
        else if (wrongSound is { isPlaying: false })
        {
            wrongSound.Play();
        }
    }
}
