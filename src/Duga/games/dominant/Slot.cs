using Duga.Controls;
using Duga.Platform;
using Duga.Progress;
using Duga.Voice;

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

    /// <summary>Says the colour the animal landed on before the chime, and a praise once the round is won.</summary>
    public SpokenSuccess? spoken;

    static Slot() => Engine.RegisterClassReset(() => counter = 0);

    public SceneObject? item => gameObject.Children.Count > 0 ? gameObject.Children[0] : null;

    private bool decideItsGood() => Matching.Matches(DragAndDropScript.DraggedInstance, item);

    private static string PictureName(SceneObject? o) => o?.GetComponent<Image>()?.picture?.Name ?? "";

    /// <summary>The swatch's colour name, then what follows it, one after another; without a voice only what follows.</summary>
    private void Say(params AudioPlayer?[] then)
    {
        if (spoken is null)
        {
            foreach (var p in then)
            {
                p?.Play();
            }
            return;
        }
        spoken.Then(spoken.Name(PictureName(item)));
        foreach (var p in then)
        {
            spoken.Then(p);
        }
    }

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
                Say(correctSound);
            }
            if (counter == 3)
            {
                Say(spoken?.Praise(), successSound);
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
