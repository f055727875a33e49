using System.Text;
using System.Text.Json;

namespace Duga.Platform;

/// <summary>
/// The defaults an administrator sets for every user of the machine: <c>duga/preferences.json</c> in the system's
/// config folders, the same integers by key as the user's own file, and a <c>locked</c> list of keys that the
/// user's file cannot change. Anything else in the file (a "//" or "_comment" text, a number that is not a whole
/// 32-bit one) is ignored, so the file can carry its own explanations. The file is only read, never written.
/// </summary>
public sealed class SystemPreferences
{
    public const string LockedKey = "locked";

    private SystemPreferences(Dictionary<string, int> values, HashSet<string> locked)
    {
        Values = values;
        Locked = locked;
    }

    public static readonly SystemPreferences None = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal));

    public IReadOnlyDictionary<string, int> Values { get; }

    public IReadOnlySet<string> Locked { get; }

    /// <summary>
    /// The files in the folders, the first folder the strongest: a value there wins over the same key further
    /// down the list, and a key locked in any of them is locked. A file that is missing is no layer; one that
    /// cannot be used (damaged, unreadable, not a regular file) is said to the report and left out.
    /// </summary>
    public static SystemPreferences Read(IReadOnlyList<string> folders, Action<string> report)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var locked = new HashSet<string>(StringComparer.Ordinal);
        for (var i = folders.Count - 1; i >= 0; i--)
        {
            var file = Path.Combine(folders[i], PreferenceStore.FileName);
            if (ReadFile(file, report) is not { } layer)
            {
                continue;
            }
            foreach (var (key, value) in layer.Values)
            {
                values[key] = value;
            }
            locked.UnionWith(layer.Locked);
        }
        return new(values, locked);
    }

    private static SystemPreferences? ReadFile(string file, Action<string> report)
    {
        switch (FileKind.Of(file))
        {
            case PathKind.Missing:
                return null;
            case PathKind.Directory or PathKind.Other:
                // A FIFO would block the read, a device could be endless: never opened.
                report($"the system settings file {Printable.Escape(file)} is not a regular file; it is ignored.");
                return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(file);
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            using var doc = JsonDocument.Parse(reader.ReadToEnd());
            return Parse(doc.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"the system settings file {Printable.Escape(file)} cannot be read ({Printable.Escape(e.Message)}); it is ignored.");
        }
        catch (JsonException e)
        {
            report($"the system settings file {Printable.Escape(file)} is damaged ({Printable.Escape(e.Message)}); it is ignored.");
        }
        return null;
    }

    private static SystemPreferences Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("it is not a JSON object");
        }
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var locked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == LockedKey)
            {
                // Half a lock list would leave the administrator believing a key fixed that is not: all or nothing.
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.EnumerateArray().Any(k => k.ValueKind != JsonValueKind.String))
                {
                    throw new JsonException("\"locked\" must be a list of key names in quotes");
                }
                locked.UnionWith(p.Value.EnumerateArray().Select(k => k.GetString()!));
            }
            else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
            {
                values[p.Name] = v;
            }
        }
        return new(values, locked);
    }
}
