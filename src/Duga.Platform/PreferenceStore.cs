using System.Text;
using System.Text.Json;

namespace Duga.Platform;

/// <summary>
/// Integers by key, kept in one JSON object in a file. Writes stay in memory until Flush. A flush writes only the
/// keys this run changed, merged into what the file holds at that moment, so another copy of the app that saved in
/// between keeps its change. The file is replaced atomically (a new temporary file in the same folder, flushed to
/// disk, then renamed over the old one), so a crash at any moment leaves either the old or the new file. A damaged
/// file is kept aside and the store starts empty. When the settings cannot be saved the app goes on with them in
/// memory and says why once; the old file is never touched then. Beneath the user's file lie the administrator's
/// defaults (<see cref="SystemPreferences"/>): a key the user never set reads the system's value, and a locked key
/// reads the system's value (or the app's default) whatever the user's file says, and cannot be written. Only what
/// the user changed is ever saved: the system's values never reach the user's file. Some keys belong to each child
/// of the account (<see cref="PerChild"/>): the first child reads and writes them by their plain names, as before
/// there were several, and child n by "pn." before the name; a child who never set one reads the system's value or
/// the default, and a locked key is locked for every child.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>How many damaged files are kept aside; older ones are removed.</summary>
    public const int AsidesKept = 5;

    private const string AsideMark = ".corrupt-";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> removed = new(StringComparer.Ordinal);
    private IReadOnlySet<string> perChild = new HashSet<string>();
    private readonly string? path;
    private readonly Action<string> report;
    private readonly SystemPreferences system = SystemPreferences.None;
    private bool refused;
    private bool saveProblemSaid;

    /// <summary>A store that lives in memory only.</summary>
    public PreferenceStore()
    {
        report = _ => { };
    }

    /// <summary>
    /// A store kept in <see cref="FileName"/> inside the folder; without a folder it lives in memory, and says so.
    /// Problems are told to the report (standard error by default), each once. The system folders, the first the
    /// strongest, hold the administrator's defaults and locks (none by default).
    /// </summary>
    public PreferenceStore(string? folder, Action<string>? report = null, IReadOnlyList<string>? systemFolders = null)
    {
        this.report = report ?? (m => Console.Error.WriteLine("duga: " + m));
        if (systemFolders is { Count: > 0 })
        {
            system = SystemPreferences.Read(systemFolders, this.report);
            foreach (var (key, value) in system.Values)
            {
                values[key] = value;
            }
        }
        if (folder is null)
        {
            this.report("no usable settings folder (XDG_CONFIG_HOME and HOME name none); the settings are kept in memory for this run.");
            return;
        }
        try
        {
            path = System.IO.Path.Combine(Path.GetFullPath(folder), FileName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            this.report($"the settings folder \"{Printable.Escape(folder)}\" cannot be used ({e.Message}); the settings are kept in memory for this run.");
            return;
        }
        RemoveStaleTemporaryFiles();
        Load();
    }

    public string? FilePath => path;

    /// <summary>Where a damaged file was moved at start, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The child whose keys are read and written (see <see cref="ProfileIds"/>).</summary>
    public int Profile { get; private set; } = ProfileIds.First;

    /// <summary>The keys each child has of its own; the rest belong to the whole account.</summary>
    public IReadOnlySet<string> PerChild
    {
        get => perChild;
        set => perChild = new HashSet<string>(value, StringComparer.Ordinal);
    }

    /// <summary>From now on the child's own keys are read and written; an id out of range leaves the child as it was.</summary>
    public void UseProfile(int id)
    {
        if (ProfileIds.IsValid(id))
        {
            Profile = id;
        }
    }

    /// <summary>The name a key is stored under for the current child.</summary>
    public string StoredKey(string key) => StoredKey(key, Profile);

    private string StoredKey(string key, int profile) =>
        profile != ProfileIds.First && perChild.Contains(key) ? ChildPrefix(profile) + key : key;

    private static string ChildPrefix(int profile) => $"p{profile}.";

    public int GetInt(string key, int defaultValue)
    {
        var stored = StoredKey(key);
        if (stored != key && !IsLocked(key))
        {
            // A child's own value, else what the administrator gives every child, else the app's default.
            return values.TryGetValue(stored, out var own) ? own : system.Values.TryGetValue(key, out var s) ? s : defaultValue;
        }
        return values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key) => values.ContainsKey(StoredKey(key));

    /// <summary>
    /// Forgets every key of the child (not the first child's, whose keys are the account's plain ones); the next
    /// flush takes them out of the file too.
    /// </summary>
    public void RemoveProfile(int id)
    {
        if (id == ProfileIds.First || !ProfileIds.IsValid(id))
        {
            return;
        }
        foreach (var key in perChild)
        {
            var stored = StoredKey(key, id);
            values.Remove(stored);
            changed.Remove(stored);
            removed.Add(stored);
        }
    }

    /// <summary>Whether the administrator fixed this key: it then reads the system's value and a write changes nothing.</summary>
    public bool IsLocked(string key) => system.Locked.Contains(key);

    public void SetInt(string key, int value)
    {
        if (IsLocked(key))
        {
            return;
        }
        var stored = StoredKey(key);
        values[stored] = value;
        changed[stored] = value;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);

    /// <summary>Saves this run's changes. Never throws: a failure is said once and the values stay in memory.</summary>
    public void Flush()
    {
        if (path is null || refused || changed.Count == 0 && removed.Count == 0)
        {
            return;
        }
        string? temp = null;
        try
        {
            var onDisk = Read(path, out var damaged);
            if (refused)
            {
                return;
            }
            // A link to a regular file stays a link: the file it names is the one replaced.
            var target = FinalTarget(path);
            var folder = System.IO.Path.GetDirectoryName(target)!;
            PrivateFiles.CreateFolder(folder);
            if (damaged && !SetAside(target))
            {
                SaveProblem("the damaged settings file could not be kept aside");
                return;
            }
            var merged = onDisk ?? new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var key in removed)
            {
                merged.Remove(key);
            }
            foreach (var (key, value) in changed)
            {
                merged[key] = value;
            }
            var bytes = JsonSerializer.SerializeToUtf8Bytes(
                merged.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToDictionary(kv => kv.Key, kv => kv.Value),
                PreferencesJson.Default.DictionaryStringInt32);
            temp = AtomicFile.TempName(folder, FileName);
            // A new file only the user can read: a planted link or anything else at the name fails the write.
            using (var stream = PrivateFiles.CreateNew(temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
            changed.Clear();
            removed.Clear();
            TakeUsers(merged);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            SaveProblem(e.Message);
        }
        finally
        {
            if (temp is not null)
            {
                TryDelete(temp);
            }
        }
    }

    private void Load()
    {
        var stored = Read(path!, out var damaged);
        if (damaged)
        {
            if (SetAside(path!))
            {
                return;
            }
            // A damaged file that cannot be moved aside would be overwritten by the first save: keep it, save nothing.
            Refuse($"the settings file {Shown(path!)} is damaged and could not be kept aside");
            return;
        }
        if (stored is not null)
        {
            TakeUsers(stored);
        }
    }

    /// <summary>The user's values over the system's, but for the keys the administrator locked.</summary>
    private void TakeUsers(Dictionary<string, int> users)
    {
        foreach (var (key, value) in users)
        {
            if (!IsLocked(key))
            {
                values[key] = value;
            }
        }
    }

    /// <summary>
    /// The values in the file; null when there is none or it cannot be used (then said, and nothing is saved over
    /// it this run), or when it is damaged (then <paramref name="damaged"/> is set).
    /// </summary>
    private Dictionary<string, int>? Read(string file, out bool damaged)
    {
        damaged = false;
        switch (FileKind.Of(file))
        {
            case PathKind.Missing:
                return null;
            case PathKind.Directory or PathKind.Other:
                // A FIFO would block the read, a device could be endless: such a path is left alone unopened.
                Refuse($"the settings file {Shown(file)} is not a regular file");
                return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: the file may be fine for whoever can read it, so it is neither moved nor replaced.
            Refuse($"the settings file {Shown(file)} cannot be read ({e.Message})");
            return null;
        }
        try
        {
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            var text = reader.ReadToEnd();
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not an object");
            }
            var result = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Anything that is not a whole 32-bit number is ignored; the key then reads as its default.
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    result[p.Name] = v;
                }
            }
            return result;
        }
        catch (JsonException)
        {
            damaged = true;
            return null;
        }
    }

    /// <summary>Moves a damaged file to a name of its own and keeps only the last few such copies.</summary>
    private bool SetAside(string file)
    {
        var aside = $"{file}{AsideMark}{DateTime.UtcNow:yyyyMMdd'T'HHmmss'.'fffffff'Z'}-{Guid.NewGuid().ToString("N")[..8]}";
        try
        {
            File.Move(file, aside, overwrite: false);
            SetAsidePath = aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // The copy is the user's alone, whatever mode an older build gave the file.
                File.SetUnixFileMode(aside, PrivateFiles.FileMode);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another user's file, kept aside all the same.
        }
        var folder = System.IO.Path.GetDirectoryName(file)!;
        var name = System.IO.Path.GetFileName(file);
        try
        {
            foreach (var old in new DirectoryInfo(folder).GetFiles(name + AsideMark + "*")
                .OrderByDescending(f => f.Name, StringComparer.Ordinal).Skip(AsidesKept))
            {
                TryDelete(old.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return true;
    }

    /// <summary>Temporary files left by copies of the app that died mid-save; those of running copies stay.</summary>
    private void RemoveStaleTemporaryFiles() => AtomicFile.RemoveLeftovers(System.IO.Path.GetDirectoryName(path!)!, FileName);

    /// <summary>The file a link at the settings name points to, so saving keeps the link; else the name itself.</summary>
    private static string FinalTarget(string file)
    {
        try
        {
            return File.ResolveLinkTarget(file, returnFinalTarget: true)?.FullName ?? file;
        }
        catch (IOException)
        {
            return file;
        }
    }

    private void Refuse(string why)
    {
        refused = true;
        SaveProblem(why);
    }

    private void SaveProblem(string why)
    {
        if (saveProblemSaid)
        {
            return;
        }
        saveProblemSaid = true;
        report($"the settings cannot be saved: {Printable.Escape(why.TrimEnd('.'))}. They are kept in memory for this run.");
    }

    private static string Shown(string file) => Printable.Escape(file);

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
