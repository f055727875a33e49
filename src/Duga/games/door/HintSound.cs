/*
 * Speaks the current door's colour when the hint button is tapped. Start looks up the drawn colour
 * in Varijable.App, picks one clip for it by voice and language and keeps it; Hint then only plays
 * that clip. The door's state is shared through Varijable.App: the draw must have written the
 * colour before Start reads it, and the right key sets the unlocked flag that silences later
 * hints. An unmatched colour, voice, language or clip leaves the hint mute.
 */
using Duga.Core;
using Duga.Platform;
using Duga.Progress;
using Duga.Voice;

namespace Duga.Games.Door;

/// <summary>The door hint: speaks the door's colour, chosen once for this door, until the door is unlocked.</summary>
public sealed class HintSound : Component
{
    public Button? hintButton;

    /// <summary>
    /// The field names follow one pattern, the colour key, then Zenski or Muski, then a language
    /// code, as in crvenaZenskiHR. This class reaches the clips only through ClipBank.Of, which is
    /// handed the component and the key.
    /// </summary>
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
    /// <summary>The clip chosen for this door; none speaks nothing.</summary>
    private AudioPlayer? chosen;

    /// <summary>Runs after the door's draw: the scene set-up adds this component after <see cref="OtkljucavanjeVrata"/>.</summary>
    public override void Start()
    {
        chosen = null;
        var app = Varijable.App;
        foreach (var key in Colours.Keys)
        {
            // The comparison is ordinal, so the stored colour must equal a key exactly: "Plava"
            // would not match "plava".
            if (!string.Equals(app.odabranaBojaVrata, key, StringComparison.Ordinal))
            {
                continue;
            }
            // A voice setting other than 0 or 1 gives null, which skips the choice below and
            // leaves chosen empty.
            VoiceKind? voice = app.glas switch
            {
                0 => VoiceKind.Female,
                1 => VoiceKind.Male,
                _ => null,
            };
            // Voice and language are read here only, so a setting changed afterwards does not
            // alter this hint until Start runs again.
            if (voice is { } v && ClipChoice.TryReadLanguageCode(out var code))
            {
                chosen = ClipChoice.Choose(ClipBank.Of(this, key), code, v);
            }
        }
        // The listener is added even when no clip was found; Hint then ignores the tap.
        hintButton?.AddListener(Hint);
    }

    private void Hint()
    {
        // The flag is read at each tap, so hints stop as soon as the right key is used. The
        // pattern also fails for a null clip, and a tap during playback neither restarts the clip
        // nor gets logged.
        if (!Varijable.App.vrataOtkljucana && chosen is { isPlaying: false })
        {
            chosen.Play();
            PlayLog.Current?.Heard(PlayGames.Door, Varijable.App.odabranaBojaVrata, "hint");
        }
    }
}
