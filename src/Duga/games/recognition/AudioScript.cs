/*
 * Speaks a colour's name when its button is tapped. Start ties each button to Speak with a colour
 * key and that colour's own playing check; Speak drops the tap if the name is sounding, then reads
 * the voice and language, asks ClipChoice for a clip from that colour's bank, plays it and logs
 * it. Nothing is cached between taps, so a changed voice or language setting applies from the next
 * tap.
 */
using Duga.Core;
using Duga.Platform;
using Duga.Progress;
using Duga.Voice;

namespace Duga.Games.Recognition;

/// <summary>
/// The speaking colour buttons: a tap speaks the colour's name in the interface language and the chosen voice.
/// A name that is still sounding is not started again; different colours may sound together.
/// </summary>
public sealed class AudioScript : Component
{
    /// <summary>
    /// Each colour has one button and a set of clips named by its key, then Zenski or Muski, then a
    /// language code. The key strings passed in Start and in the playing checks must keep matching
    /// these prefixes, since the clips are reached only through ClipBank.Of with a key.
    /// </summary>
    public Button? crvenaButton;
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
    public Button? plavaButton;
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
    public Button? zelenaButton;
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
    public Button? zutaButton;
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
    public Button? narancastaButton;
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
    public Button? ruzicastaButton;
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

    /// <summary>
    /// These checks ask the colour's whole bank, not just the clip the current settings would pick,
    /// so a name still sounding in one voice also holds back the same name in another after a
    /// change of setting.
    /// </summary>
    public bool isPlayingCrvena() => ClipBank.Of(this, "crvena").AnyPlaying;

    public bool isPlayingPlava() => ClipBank.Of(this, "plava").AnyPlaying;

    public bool isPlayingZelena() => ClipBank.Of(this, "zelena").AnyPlaying;

    public bool isPlayingZuta() => ClipBank.Of(this, "zuta").AnyPlaying;

    public bool isPlayingNarancasta() => ClipBank.Of(this, "narancasta").AnyPlaying;

    public bool isPlayingRuzicasta() => ClipBank.Of(this, "ruzicasta").AnyPlaying;

    public override void Start()
    {
        // The check is passed as a method and not as a value, so it runs at each tap; calling it
        // here would freeze the answer from start-up.
        crvenaButton?.AddListener(() => Speak("crvena", isPlayingCrvena));
        plavaButton?.AddListener(() => Speak("plava", isPlayingPlava));
        zelenaButton?.AddListener(() => Speak("zelena", isPlayingZelena));
        zutaButton?.AddListener(() => Speak("zuta", isPlayingZuta));
        narancastaButton?.AddListener(() => Speak("narancasta", isPlayingNarancasta));
        ruzicastaButton?.AddListener(() => Speak("ruzicasta", isPlayingRuzicasta));
    }

    /// <summary>
    /// Takes the key for one colour and stays silent whenever a step yields nothing. A tap on the
    /// blue button with glas at 1 looks in the "plava" bank for the male clip in the language read
    /// at that moment.
    /// </summary>
    private void Speak(string colourKey, Func<bool> isPlaying)
    {
        // Only this colour's playback blocks the tap, which is what lets two different colours
        // overlap.
        if (isPlaying())
        {
            return;
        }
        VoiceKind voice;
        switch (Varijable.App.glas)
        {
            case 0:
                voice = VoiceKind.Female;
                break;
            case 1:
                voice = VoiceKind.Male;
                break;
            // Any other voice setting ends the tap without sound or log entry.
            default:
                return;
        }
        // Without a readable language code there is nothing to choose by, so the tap ends here.
        if (!ClipChoice.TryReadLanguageCode(out var code))
        {
            return;
        }
        // A null result from the choice is skipped, so the log records a name as heard only after
        // its clip was told to play.
        if (ClipChoice.Choose(ClipBank.Of(this, colourKey), code, voice) is { } clip)
        {
            clip.Play();
            PlayLog.Current?.Heard(PlayGames.Recognition, colourKey, "button");
        }
    }
}
