using System.Globalization;
using Duga.Controls;
using Duga.Platform;
using Duga.Progress;

namespace Duga.Voice;

/// <summary>
/// "Voice files" on the own-voice page: the recordings saved as one file in a folder the adult picks (the same
/// places as a report's), and the voice files found in those folders, newest first, to load one. A file that fails
/// any check changes nothing and is answered with one calm line; a file that would replace recordings the family
/// already has asks first (keep mine, or use the file's).
/// </summary>
public sealed class VoiceFilePanel : Component
{
    /// <summary>The voice files shown at most, newest first.</summary>
    public const int ListedFiles = 4;

    public OwnVoicePage? page;
    public Button? open;
    public SceneObject? window;
    public FolderChoice? folders;
    public Button? save;
    public readonly List<(Button Button, Text Label)> files = [];
    public Text? none;
    public Text? status;
    public Button? close;
    public SceneObject? question;
    public Button? keepMine;
    public Button? replace;

    /// <summary>The name of the last file saved, for the tools that check it.</summary>
    public string? saved;

    private readonly List<string> listed = [];
    private Task<string?>? saving;
    private Task<(VoiceFile? File, string Problem)>? reading;
    private VoiceFile? asking;

    public override void Start()
    {
        window?.SetActive(false);
        question?.SetActive(false);
        open?.AddListener(Open);
        close?.AddListener(() => window?.SetActive(false));
        save?.AddListener(Save);
        keepMine?.AddListener(() => Answer(replaceMine: false));
        replace?.AddListener(() => Answer(replaceMine: true));
        for (var i = 0; i < files.Count; i++)
        {
            var index = i;
            files[i].Button.AddListener(() => Load(index));
        }
    }

    private bool Busy => saving is not null || reading is not null;

    private void Open()
    {
        page?.Quiet();
        window?.SetActive(true);
        question?.SetActive(false);
        asking = null;
        folders?.ChooseFirst();
        List();
        Say(folders?.Chosen is null ? "voicefile.noPlace" : "voicefile.hint");
    }

    private IReadOnlyList<(string Key, string Path, Button Button, Panel Face)> Places => folders?.places ?? [];

    /// <summary>The newest voice files in the places, each named by its file and the caption of its folder.</summary>
    private void List()
    {
        listed.Clear();
        var found = VoiceArchive.Find(Places.Select(p => p.Path)).Take(files.Count).ToList();
        for (var i = 0; i < files.Count; i++)
        {
            var (button, label) = files[i];
            button.gameObject.SetActive(i < found.Count);
            if (i < found.Count)
            {
                listed.Add(found[i].Path);
                var folder = Path.GetDirectoryName(found[i].Path);
                var place = Places.FirstOrDefault(p => p.Path == folder).Key;
                label.key = null;
                label.text = Path.GetFileName(found[i].Path) + (place is null ? "" : " · " + Engine.Localisation.Text("place." + place));
            }
        }
        none?.gameObject.SetActive(found.Count == 0);
    }

    private void Save()
    {
        if (folders?.Chosen is not { } folder || page is null || Busy)
        {
            return;
        }
        saved = null;
        if (!VoiceArchive.Recordings(page.Store, page.LanguageCode, page.VoiceWord).Any())
        {
            Say("voicefile.nothingToSave");
            return;
        }
        Say("voicefile.saving");
        var (store, language, voice) = (page.Store, page.LanguageCode, page.VoiceWord);
        var today = PlayLog.Current?.Today ?? DateOnly.FromDateTime(DateTime.Now);
        saving = Task.Run(() => VoiceArchive.Save(store, language, voice, folder, today));
    }

    private void Load(int index)
    {
        if (index >= listed.Count || Busy)
        {
            return;
        }
        var path = listed[index];
        Say("voicefile.reading");
        reading = Task.Run(() => (VoiceArchive.Read(path, out var problem), problem));
    }

    public override void Update()
    {
        if (saving is { IsCompleted: true } written)
        {
            saving = null;
            saved = written.IsCompletedSuccessfully ? written.Result : null;
            if (saved is { } name)
            {
                SayText(string.Format(CultureInfo.InvariantCulture, Engine.Localisation.Text("voicefile.saved"), name));
                List();
            }
            else
            {
                Say("voicefile.saveFailed");
            }
        }
        if (reading is { IsCompleted: true } read)
        {
            reading = null;
            var (file, problem) = read.IsCompletedSuccessfully ? read.Result : (null, "could not be read");
            if (file is null)
            {
                Console.Error.WriteLine($"duga: the voice file {problem}; nothing was changed");
                Say("voicefile.unusable");
            }
            else
            {
                Offer(file);
            }
        }
        if (Busy)
        {
            Engine.KeepAwake();
        }
    }

    /// <summary>Loads the file's clips, asking first when any would take the place of a recording the family has.</summary>
    private void Offer(VoiceFile file)
    {
        if (page is null)
        {
            return;
        }
        var mine = file.Clips.Keys.Where(k => page.Store.Has(k, file.LanguageCode, file.VoiceWord)).ToList();
        if (mine.Count == 0)
        {
            Put(file, file.Clips);
            return;
        }
        asking = file;
        question?.SetActive(true);
    }

    private void Answer(bool replaceMine)
    {
        question?.SetActive(false);
        if (asking is not { } file || page is null)
        {
            return;
        }
        asking = null;
        var clips = replaceMine
            ? file.Clips
            : file.Clips.Where(c => !page.Store.Has(c.Key, file.LanguageCode, file.VoiceWord)).ToDictionary();
        Put(file, clips);
    }

    private void Put(VoiceFile file, IReadOnlyDictionary<string, byte[]> clips)
    {
        if (page is null)
        {
            return;
        }
        if (clips.Count == 0)
        {
            Say("voicefile.keptMine");
            return;
        }
        if (!page.Store.Keep(file.LanguageCode, file.VoiceWord, clips))
        {
            Say("voicefile.notLoaded");
            return;
        }
        page.Reload();
        Say(file.LanguageCode == page.LanguageCode && file.VoiceWord == page.VoiceWord ? "voicefile.loaded" : "voicefile.loadedOther");
    }

    private void Say(string key) => status?.SetKey(key);

    private void SayText(string text)
    {
        if (status is not null)
        {
            status.key = null;
            status.text = text;
        }
    }
}
