/*
 * Runs the choosing half of the colouring screen and hands the painting half to
 * ApplyColorOnCharacter. Awake collects the enabled colours and leaves for another scene when too
 * few can be drawn; Start shows the unpainted character, draws the three keys and wires the
 * buttons. A tap stores the key in Varijable.App.odabranaBojaLika and sets the painter's stage to
 * 1, after which the painter's own Update does the work. That shared key has two roles: until the
 * tap it is the colour to exclude from the draw, afterwards it is the colour being painted and
 * spoken. The hint reads the painter's stage to decide which of the two moments it is in.
 */
using Duga.Core;
using Duga.Platform;
using Duga.Progress;
using Duga.Voice;

namespace Duga.Games.Colouring;

/// <summary>
/// The colour choice for the character: the white character, three colours drawn from the enabled ones (never
/// the colour painted last), the tap that starts the painting, and the hint that speaks white or the painted colour.
/// </summary>
public sealed class BojanjeLikova : Component
{
    public Button? leftButton;
    public Button? centerButton;
    public Button? rightButton;
    public Image? lik;
    public Button? hintSoundButton;

    private List<string> activeColors = [];
    /// <summary>
    /// Holds -1 until Awake sets it to the list's length; the draw uses it as the exclusive upper
    /// bound of its random index.
    /// </summary>
    private int numberOfColors = -1;

    /// <summary>
    /// The three keys stay empty until Start draws them. BojanjeLikovaGame reads them in its own
    /// Start for the button faces and labels, so the draw has to come first.
    /// </summary>
    public string leftColor = "";
    public string centerColor = "";
    public string rightColor = "";

    /// <summary>
    /// No method here mentions these clip fields by name: lookups pass the whole component and a
    /// colour key to ClipBank.Of, so check that class before renaming one.
    /// </summary>
    public AudioPlayer? bijelaZenskiHR;
    public AudioPlayer? bijelaMuskiHR;
    public AudioPlayer? bijelaZenskiPT;
    public AudioPlayer? bijelaMuskiPT;
    public AudioPlayer? bijelaZenskiEN;
    public AudioPlayer? bijelaMuskiEN;
    public AudioPlayer? bijelaZenskiES;
    public AudioPlayer? bijelaMuskiES;
    public AudioPlayer? bijelaZenskiFR;
    public AudioPlayer? bijelaMuskiFR;
    public AudioPlayer? bijelaZenskiHU;
    public AudioPlayer? bijelaMuskiHU;

    public AudioPlayer? crvenaZenskiHR;
    public AudioPlayer? crvenaMuskiHR;
    public AudioPlayer? crvenaZenskiPT;
    public AudioPlayer? crvenaMuskiPT;
    public AudioPlayer? crvenaZenskiEN;
    public AudioPlayer? crvenaMuskiEN;
    public AudioPlayer? crvenaZenskiES;
    public AudioPlayer? crvenaMuskiES;
    public AudioPlayer? crvenaZenskiFR;
    public AudioPlayer? crvenaMuskiFR;
    public AudioPlayer? crvenaZenskiHU;
    public AudioPlayer? crvenaMuskiHU;

    public AudioPlayer? plavaZenskiHR;
    public AudioPlayer? plavaMuskiHR;
    public AudioPlayer? plavaZenskiPT;
    public AudioPlayer? plavaMuskiPT;
    public AudioPlayer? plavaZenskiEN;
    public AudioPlayer? plavaMuskiEN;
    public AudioPlayer? plavaZenskiES;
    public AudioPlayer? plavaMuskiES;
    public AudioPlayer? plavaZenskiFR;
    public AudioPlayer? plavaMuskiFR;
    public AudioPlayer? plavaZenskiHU;
    public AudioPlayer? plavaMuskiHU;

    public AudioPlayer? zelenaZenskiHR;
    public AudioPlayer? zelenaMuskiHR;
    public AudioPlayer? zelenaZenskiPT;
    public AudioPlayer? zelenaMuskiPT;
    public AudioPlayer? zelenaZenskiEN;
    public AudioPlayer? zelenaMuskiEN;
    public AudioPlayer? zelenaZenskiES;
    public AudioPlayer? zelenaMuskiES;
    public AudioPlayer? zelenaZenskiFR;
    public AudioPlayer? zelenaMuskiFR;
    public AudioPlayer? zelenaZenskiHU;
    public AudioPlayer? zelenaMuskiHU;

    public AudioPlayer? zutaZenskiHR;
    public AudioPlayer? zutaMuskiHR;
    public AudioPlayer? zutaZenskiPT;
    public AudioPlayer? zutaMuskiPT;
    public AudioPlayer? zutaZenskiEN;
    public AudioPlayer? zutaMuskiEN;
    public AudioPlayer? zutaZenskiES;
    public AudioPlayer? zutaMuskiES;
    public AudioPlayer? zutaZenskiFR;
    public AudioPlayer? zutaMuskiFR;
    public AudioPlayer? zutaZenskiHU;
    public AudioPlayer? zutaMuskiHU;

    public AudioPlayer? narancastaZenskiHR;
    public AudioPlayer? narancastaMuskiHR;
    public AudioPlayer? narancastaZenskiPT;
    public AudioPlayer? narancastaMuskiPT;
    public AudioPlayer? narancastaZenskiEN;
    public AudioPlayer? narancastaMuskiEN;
    public AudioPlayer? narancastaZenskiES;
    public AudioPlayer? narancastaMuskiES;
    public AudioPlayer? narancastaZenskiFR;
    public AudioPlayer? narancastaMuskiFR;
    public AudioPlayer? narancastaZenskiHU;
    public AudioPlayer? narancastaMuskiHU;

    public AudioPlayer? ruzicastaZenskiHR;
    public AudioPlayer? ruzicastaMuskiHR;
    public AudioPlayer? ruzicastaZenskiPT;
    public AudioPlayer? ruzicastaMuskiPT;
    public AudioPlayer? ruzicastaZenskiEN;
    public AudioPlayer? ruzicastaMuskiEN;
    public AudioPlayer? ruzicastaZenskiES;
    public AudioPlayer? ruzicastaMuskiES;
    public AudioPlayer? ruzicastaZenskiFR;
    public AudioPlayer? ruzicastaMuskiFR;
    public AudioPlayer? ruzicastaZenskiHU;
    public AudioPlayer? ruzicastaMuskiHU;
    public override void Awake()
    {
        activeColors = Colours.Active();
        numberOfColors = activeColors.Count;
        // Three colours other than the last painted one are needed, or the draw below could never end.
        if (ColourDraw.Allowed(activeColors, Varijable.App.odabranaBojaLika) < 3)
        {
            // With four colours enabled and the last painted among them, three remain and the
            // round goes on; with three enabled and the last among them, only two remain and the
            // scene is left.
            Engine.LoadScene(SceneNames.HomeFourColours);
        }
    }

    public override void Start()
    {
        var app = Varijable.App;
        // The painter later swaps in a picture from the same folder under the chosen key, for
        // example "Bojanje likova/likovi/pas/plava".
        lik?.SetPicture("Bojanje likova/likovi/" + app.odabraniLik + "/" + Colours.White);

        // Only a tap overwrites this key, so leaving without choosing keeps the same exclusion.
        // With crvena, plava, zelena and zuta enabled and plava last, the buttons get crvena,
        // zelena and zuta in random order.
        var last = app.odabranaBojaLika;
        (leftColor, centerColor, rightColor) = ColourDraw.Three(activeColors, numberOfColors, last);

        // Each handler reads its colour field when tapped, and passes the two buttons that have to
        // disappear.
        leftButton?.AddListener(() => ChooseColour(leftColor, centerButton, rightButton));
        centerButton?.AddListener(() => ChooseColour(centerColor, leftButton, rightButton));
        rightButton?.AddListener(() => ChooseColour(rightColor, leftButton, centerButton));
        hintSoundButton?.AddListener(Hint);
    }

    public bool isPlayingBijelaFemale() => ClipBank.Of(this, Colours.White).AnyPlayingIn(VoiceKind.Female);

    public bool isPlayingBijelaMale() => ClipBank.Of(this, Colours.White).AnyPlayingIn(VoiceKind.Male);

    /// <summary>The colour buttons stay on screen but no longer react.</summary>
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

    private void ChooseColour(string colourKey, Button? other, Button? another)
    {
        // The tapped button stays visible, so it is disabled too: another tap would put the stage
        // back to 1 and restart the sweep.
        DisableButtons();
        other?.gameObject.SetActive(false);
        another?.gameObject.SetActive(false);
        // Stored before the stage changes, because the painter reads this key for the paint cloud,
        // the finished character and the spoken name.
        Varijable.App.odabranaBojaLika = colourKey;
        if (Painter() is { } painter)
        {
            // At stage 0 none of the painter's steps run; 1 lets its Update begin the sweep.
            painter.stage = 1;
        }
    }

    private static ApplyColorOnCharacter? Painter() => SceneObject.Find("Panel Paint")?.GetComponent<ApplyColorOnCharacter>();

    private void Hint()
    {
        var app = Varijable.App;
        // Voice 0 is female; every other value counts as male.
        var male = app.glas != 0;
        var voice = male ? VoiceKind.Male : VoiceKind.Female;
        // Null when no painter is found. Null and the stages 1 to 5 match neither branch below, so
        // the hint stays silent while the can is moving.
        var stage = Painter()?.stage;
        if (stage == 0)
        {
            if (male ? isPlayingBijelaMale() : isPlayingBijelaFemale())
            {
                return;
            }
            if (Choose(Colours.White, voice) is { } white)
            {
                white.Play();
                PlayLog.Current?.Heard(PlayGames.Colouring, Colours.White, "hint");
            }
        }
        else if (stage == 1000)
        {
            // The painting's own chime, name and praise are still being said: a second voice would talk over them.
            if (Painter()?.spoken is { Busy: true })
            {
                return;
            }
            // With the male voice a white clip still sounding from before the painting keeps the hint quiet.
            if (male && isPlayingBijelaMale())
            {
                return;
            }
            // Here only the chosen clip itself is tested; if it is missing or still sounding,
            // nothing is played or logged.
            if (Choose(app.odabranaBojaLika, voice) is { isPlaying: false } clip)
            {
                clip.Play();
                PlayLog.Current?.Heard(PlayGames.Colouring, app.odabranaBojaLika, "hint");
            }
        }
    }

    /// <summary>The clip of a colour in the current language and the voice; none when the string table has no language code.</summary>
    private AudioPlayer? Choose(string colourKey, VoiceKind voice) =>
        ClipChoice.TryReadLanguageCode(out var code) ? ClipChoice.Choose(ClipBank.Of(this, colourKey), code, voice) : null;
}
