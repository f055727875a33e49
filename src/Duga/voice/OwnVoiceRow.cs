using Duga.Platform;

namespace Duga.Voice;

/// <summary>One word on the own-voice page: what it says now, and its record, play and remove controls.</summary>
public sealed class OwnVoiceRow : Component
{
    /// <summary>The clip's key: a colour key, "bijela" or a praise phrase's key.</summary>
    public string colourKey = "";
    public Text? state;
    public Panel? recordFace;
    public Button? record;
    public AudioPlayer? player;
    public Button? remove;

    public void Show(string stateKey, bool recorded, bool listening)
    {
        state?.SetKey(stateKey);
        if (recordFace is not null)
        {
            recordFace.colour = listening ? Palette.Accent : Palette.Card;
        }
        if (remove is not null)
        {
            remove.interactable = recorded;
        }
    }
}
