using Duga.Platform;
using Duga.Core;
using Duga.Profiles;

namespace Duga.Voice;

/// <summary>
/// The own-voice page: the seven words of the current language in the selected voice (and, behind a switch, the
/// praise phrases), each recorded from the
/// microphone (held while speaking, or pressed to start and again to stop, at most three seconds), played back
/// as the games would say it, and removed again. With several children, a child other than the first may have
/// recordings of its own instead of the family's: a switch chooses, and the page then shows and keeps that child's.
/// </summary>
public sealed class OwnVoicePage : Component
{
    /// <summary>The longest take; the recording stops by itself then.</summary>
    public const double MaxTakeSeconds = 3;

    /// <summary>A press held at least this long was a hold: its release ends the take.</summary>
    public const double HoldSeconds = 0.5;

    public readonly List<OwnVoiceRow> rows = [];
    public Text? slot;
    public Text? status;

    /// <summary>The colour words' rows and the praise phrases' rows; one of the two is shown.</summary>
    public SceneObject? words;
    public SceneObject? praise;
    public Text? switchLabel;

    /// <summary>The switch between the child's own recordings and the family's, with its label; shown only where the child can have its own.</summary>
    public SceneObject? ownRow;
    public Toggle? ownSwitch;
    public Text? ownLabel;

    private OwnVoiceStore store = new(null);
    private string languageCode = "EN";
    private string voiceWord = ClipBank.VoiceWords[0];
    private OwnVoiceRow? recording;
    private bool listening;
    private double pressedAt;

    /// <summary>The folder word of the voice the settings select: the male slot for the second choice.</summary>
    public static string SelectedVoiceWord() => Varijable.App.glas >= 1 ? ClipBank.VoiceWords[1] : ClipBank.VoiceWords[0];

    /// <summary>The language whose clips the games speak now, by the same rule as they choose.</summary>
    public static string SpokenLanguageCode() =>
        ClipBank.LanguageCodes[ClipChoice.LanguageIndex(ClipChoice.TryReadLanguageCode(out var code) ? code : null)];

    public string? Recording => recording?.colourKey;

    /// <summary>Where the page keeps its recordings, and the language and voice it shows.</summary>
    public OwnVoiceStore Store => store;

    public string LanguageCode => languageCode;

    public string VoiceWord => voiceWord;

    /// <summary>Ends a take under way and stops every word playing, before a window opens over the page.</summary>
    public void Quiet()
    {
        if (recording is not null)
        {
            Finish();
        }
        foreach (var r in rows)
        {
            r.player?.Stop();
        }
    }

    /// <summary>Shows each word as the store now has it, after recordings came from elsewhere (a voice file).</summary>
    public void Reload()
    {
        foreach (var row in rows)
        {
            row.player?.Stop();
            row.player?.Reload();
            ShowStored(row);
        }
    }

    public override void Awake()
    {
        store = new OwnVoiceStore(Engine.Content.UserRoot, ChildVoice.FolderOf(Engine));
        languageCode = SpokenLanguageCode();
        voiceWord = SelectedVoiceWord();
    }

    public override void Start()
    {
        if (slot is not null)
        {
            slot.SetKey(voiceWord == ClipBank.VoiceWords[1] ? "ownvoice.male" : "ownvoice.female");
        }
        ownRow?.SetActive(ChildVoice.CanOwn(Engine));
        ownSwitch?.SetIsOnWithoutNotify(ChildVoice.Own(Engine));
        ownSwitch?.AddListener(UseOwn);
        ShowOwn();
        // Opened for as long as the page is shown, so the first word of a take is not lost to the device's start.
        listening = store.CanKeep && Engine.Microphone.Open();
        status?.SetKey(listening ? "ownvoice.hint" : "ownvoice.noMicrophone");
        foreach (var row in rows)
        {
            if (row.record is not null)
            {
                row.record.interactable = listening;
            }
            if (row.player is not null)
            {
                row.player.clip = VoiceWiring.ClipPath(row.colourKey, languageCode, voiceWord);
            }
            ShowStored(row);
        }
    }

    public override void Update()
    {
        if (recording is null)
        {
            return;
        }
        // The window sleeps between events; the take's time limit needs frames.
        Engine.KeepAwake();
        if (Engine.Clock.Now - pressedAt >= MaxTakeSeconds)
        {
            Finish(ranOutOfTime: true);
        }
    }

    /// <summary>The child's own recordings from now on, or the family's again: the page and the games use them at once.</summary>
    public void UseOwn(bool own)
    {
        if (!ChildVoice.CanOwn(Engine))
        {
            return;
        }
        Quiet();
        ChildVoice.Set(Engine, own);
        store = new OwnVoiceStore(Engine.Content.UserRoot, ChildVoice.FolderOf(Engine));
        ShowOwn();
        Reload();
    }

    private void ShowOwn() => ownLabel?.SetKey(ChildVoice.Own(Engine) ? "ownvoice.childOwn" : "ownvoice.childShared");

    /// <summary>Shows the other set of rows: the praise phrases after the colour words, and back.</summary>
    public void SwitchWords()
    {
        if (recording is not null)
        {
            Finish();
        }
        foreach (var r in rows)
        {
            r.player?.Stop();
        }
        var showPraise = praise is { ActiveSelf: false };
        praise?.SetActive(showPraise);
        words?.SetActive(!showPraise);
        switchLabel?.SetKey(showPraise ? "ownvoice.showWords" : "ownvoice.showPraise");
    }

    public void Press(OwnVoiceRow row)
    {
        if (recording is not null)
        {
            // Any press ends the take under way; on another row it only ends it.
            Finish();
            return;
        }
        if (!listening)
        {
            return;
        }
        foreach (var r in rows)
        {
            r.player?.Stop();
        }
        Engine.Microphone.Start();
        recording = row;
        pressedAt = Engine.Clock.Now;
        row.Show("ownvoice.recording", store.Has(row.colourKey, languageCode, voiceWord), listening: true);
    }

    public void Release(OwnVoiceRow row)
    {
        if (recording == row && Engine.Clock.Now - pressedAt >= HoldSeconds)
        {
            Finish();
        }
    }

    public void Play(OwnVoiceRow row)
    {
        if (recording is not null || row.player is null)
        {
            return;
        }
        foreach (var r in rows)
        {
            r.player?.Stop();
        }
        row.player.Reload();
        row.player.Play();
    }

    public void Remove(OwnVoiceRow row)
    {
        if (recording is not null)
        {
            return;
        }
        row.player?.Stop();
        store.Remove(row.colourKey, languageCode, voiceWord);
        row.player?.Reload();
        ShowStored(row);
    }

    public override void OnDestroy()
    {
        // Leaving, even mid-take, keeps nothing unfinished and frees the microphone.
        recording = null;
        if (listening)
        {
            Engine.Microphone.Close();
            listening = false;
        }
    }

    private void Finish(bool ranOutOfTime = false)
    {
        var row = recording!;
        recording = null;
        var take = Engine.Microphone.Stop();
        var rate = Engine.Microphone.SampleRate;
        var prepared = OwnVoiceClip.Prepare(take, rate, ranOutOfTime);
        if (prepared.Clip is not { } clip)
        {
            // A word cut off by the take's end is no use to the games either; whatever was kept before stays.
            ShowStored(row, prepared.Outcome == TakeOutcome.CutOff ? "ownvoice.cutOff" : "ownvoice.nothingHeard");
            return;
        }
        var kept = store.Save(row.colourKey, languageCode, voiceWord, clip, rate);
        row.player?.Reload();
        ShowStored(row, kept ? null : "ownvoice.notKept");
    }

    private void ShowStored(OwnVoiceRow row, string? message = null)
    {
        var recorded = store.Has(row.colourKey, languageCode, voiceWord);
        row.Show(message ?? (recorded ? "ownvoice.own" : "ownvoice.shipped"), recorded, listening: false);
    }
}
