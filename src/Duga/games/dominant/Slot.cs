using Duga.Controls;
using Duga.Platform;
using Duga.Progress;

namespace Duga.Games.Dominant;

/// <summary>
/// A drop target holding one colour swatch as its first child: it keeps a matching animal, counts correct drops,
/// and sounds right, wrong or, on the third correct drop, success, which completes the round. A wrong animal also
/// makes the swatch shake. Tapped, it takes the animal lifted by a tap as if dropped; with none lifted, the swatch
/// only swells a little, so the tap is seen to be heard.
/// </summary>
public sealed class Slot : Component, IDropHandler, IPointerClickHandler
{
    [ThreadStatic]
    public static int counter;

    public AudioPlayer? successSound;
    public AudioPlayer? correctSound;
    public AudioPlayer? wrongSound;

    static Slot() => Engine.RegisterClassReset(() => counter = 0);

    public SceneObject? item => gameObject.Children.Count > 0 ? gameObject.Children[0] : null;

    private bool decideItsGood() => Matching.Matches(DragAndDropScript.DraggedInstance, item);

    private static string PictureName(SceneObject? o) => o?.GetComponent<Image>()?.picture?.Name ?? "";

    public void OnDrop(PointerEvent e)
    {
        if (item is null || gameObject.Parent is not { } parent || !parent.Name.Contains("Color", StringComparison.Ordinal))
        {
            return;
        }
        var good = decideItsGood();
        PlayLog.Current?.Drop(PictureName(DragAndDropScript.DraggedInstance), PictureName(item), good);
        if (good)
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
        else
        {
            item.GetComponent<TapAnswer>()?.Shake();
            if (wrongSound is { isPlaying: false })
            {
                wrongSound.Play();
            }
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (DragAndDropScript.LiftedInstance is { Destroyed: false, ActiveInHierarchy: true } lifted
            && lifted.GetComponent<DragAndDropScript>() is { } animal)
        {
            animal.PlaceOn(this, e);
            return;
        }
        item?.GetComponent<TapAnswer>()?.SwellOnce();
    }
}
