using System.Text;
using System.Text.Json;

namespace Duga.Platform;

/// <summary>
/// Integers by key, kept in one JSON object in a file. Writes stay in memory until Flush, which replaces the file
/// atomically (temporary file in the same folder, flushed to disk, then renamed over the old one), so a crash at
/// any moment leaves either the old or the new file. A damaged file is moved aside and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;

    /// <summary>A store that lives in memory only.</summary>
    public PreferenceStore()
    {
    }

    /// <summary>A store kept in <see cref="FileName"/> inside the folder.</summary>
    public PreferenceStore(string folder)
    {
        path = System.IO.Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => path;

    /// <summary>Where a damaged file was moved at start, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => values[key] = value;

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);

    public void Flush()
    {
        if (path is null)
        {
            return;
        }
        var folder = System.IO.Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temp = System.IO.Path.Combine(folder, $".{FileName}.{Environment.ProcessId}.tmp");
        var bytes = JsonSerializer.SerializeToUtf8Bytes(
            values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToDictionary(kv => kv.Key, kv => kv.Value),
            new JsonSerializerOptions { WriteIndented = true });
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private void Load()
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not an object");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Anything that is not a whole 32-bit number is ignored; the key then reads as its default.
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    values[p.Name] = v;
                }
            }
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            SetAside();
        }
    }

    private void SetAside()
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            File.Move(path!, aside, overwrite: false);
            SetAsidePath = aside;
        }
        catch (IOException)
        {
            // Already set aside in this same second: keep the first copy; the damaged file stays until the next flush.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
