using Duga.Controls;
using Duga.Core;
using Duga.Platform;
using Duga.Progress;
using Duga.Voice;

namespace Duga.Games.Door;

/// <summary>
/// The door round: a closed door of a colour other than the previous door's, and three keys of distinct colours,
/// one of them the door's. The right key opens the door; a wrong one sounds and shakes.
/// </summary>
public sealed class OtkljucavanjeVrata : Component
{
    public Button? leftButton;
    public Button? centerButton;
    public Button? rightButton;
    public Image? doorClosed;
    public AudioPlayer? krivoSound;
    public AudioPlayer? doorSound;
    public AudioPlayer? applauseSound;
    public AudioPlayer? fanfareSound;

    /// <summary>Says the door's colour and a praise after the door's own sound, before the cheering.</summary>
    public SpokenSuccess? spoken;

    private List<string> activeColors = [];
    private int numberOfColors = -1;

    public string leftColor = "";
    public string centerColor = "";
    public string rightColor = "";

    public override void Awake()
    {
        activeColors = Colours.Active();
        if (activeColors.Count <= 3)
        {
            Engine.LoadScene(SceneNames.HomeFourColours);
            return;
        }
        numberOfColors = activeColors.Count;
    }

    public override void Start()
    {
        var app = Varijable.App;
        app.vrataOtkljucana = false;

        var previous = app.odabranaBojaVrata;
        (leftColor, centerColor, rightColor) = ColourDraw.Three(activeColors, numberOfColors, previous);

        var tocnaBojaVrata = Engine.Random.Range(1, 4) switch
        {
            1 => leftColor,
            2 => centerColor,
            _ => rightColor,
        };
        app.odabranaBojaVrata = tocnaBojaVrata;
        doorClosed?.SetPicture("Otkljucavanje vrata/vrata/zatvorena/" + app.odabranaBojaVrata);

        leftButton?.AddListener(() => Key(leftColor, tocnaBojaVrata, leftButton, centerButton, rightButton));
        centerButton?.AddListener(() => Key(centerColor, tocnaBojaVrata, centerButton, leftButton, rightButton));
        rightButton?.AddListener(() => Key(rightColor, tocnaBojaVrata, rightButton, leftButton, centerButton));
    }

    /// <summary>The keys stay on screen but no longer react.</summary>
    public void DisableButtons()
    {
        foreach (var b in new[] { leftButton, centerButton, rightButton })
        {
            if (b is not null)
            {
                b.enabled = false;
            }
        }
    }

    private void Key(string keyColour, string tocnaBojaVrata, Button? tapped, Button? other, Button? another)
    {
        var right = string.Equals(keyColour, tocnaBojaVrata, StringComparison.Ordinal);
        PlayLog.Current?.Key(tocnaBojaVrata, keyColour, right);
        if (!right)
        {
            // Seen as well as heard: the key shakes its head, every time, even while the sound still plays.
            tapped?.GetComponent<TapAnswer>()?.Shake();
            if (krivoSound is { isPlaying: false })
            {
                krivoSound.Play();
            }
            return;
        }
        Varijable.App.vrataOtkljucana = true;
        DisableButtons();
        other?.gameObject.SetActive(false);
        another?.gameObject.SetActive(false);
        if (krivoSound is { isPlaying: true })
        {
            krivoSound.Stop();
        }
        // The door sounds as it opens; then its colour, the praise and the cheering, each after the one before.
        if (spoken is null)
        {
            doorSound?.Play();
            applauseSound?.Play();
            fanfareSound?.Play();
        }
        else
        {
            spoken.Then(doorSound);
            spoken.Then(spoken.Name(tocnaBojaVrata));
            spoken.Then(spoken.Praise());
            spoken.Then(applauseSound, fanfareSound);
        }
        if (SceneObject.Find("Panel Door")?.GetComponent<UnlockDoor>() is { } door)
        {
            door.stage = 1;
        }
    }
}
