using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using Duga.Core;
using Duga.Platform;
using Duga.Progress;

namespace Duga.Voice;

/// <summary>
/// A family's recordings of one language and voice as one file to keep or to take to another computer: a zip of the
/// WAV files as the store keeps them and a manifest (format, app version, language, voice, and per clip its key,
/// file name, length, rate and SHA-256). It works on any store folder. A file read back is someone else's until
/// proven otherwise: its size, its number of entries, each entry's name, kind and real size, the manifest, the
/// hashes and the sound itself (the format the app records) are checked before anything of it is used.
/// </summary>
public static class VoiceArchive
{
    public const int FormatVersion = 1;
    public const string ManifestName = "manifest.json";
    public const string NamePrefix = "duga-voice-";
    public const string Extension = ".zip";

    /// <summary>The largest voice file read: eleven clips at their longest come to about 4.3 MB unpacked.</summary>
    public const long MaxFileBytes = 8L << 20;

    /// <summary>The largest clip: <see cref="MaxClipSeconds"/> at 48 kHz, 16-bit mono, with its header.</summary>
    public const long MaxClipBytes = 44 + (long)(MaxClipSeconds * 48000) * 2;

    public const long MaxManifestBytes = 64 << 10;

    /// <summary>A take lasts at most three seconds; the prepared clip adds a short tail of silence.</summary>
    public const double MaxClipSeconds = OwnVoicePage.MaxTakeSeconds + 1;

    /// <summary>The clips a voice file may hold: the colour words, white, and the praise phrases.</summary>
    public static readonly IReadOnlyList<string> Keys = [.. Colours.Keys, Colours.White, .. PraiseChoice.Keys];

    public static int MaxEntries => Keys.Count + 1;

    private const int LinkType = 0xA000;
    private const int RegularType = 0x8000;
    private const int TypeMask = 0xF000;

    private static readonly string AppVersion =
        typeof(VoiceArchive).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The store's recordings of the language and voice, as a clip's key and its bytes; those it cannot read are left out.</summary>
    public static Dictionary<string, byte[]> Recordings(OwnVoiceStore store, string languageCode, string voiceWord)
    {
        var clips = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var key in Keys)
        {
            if (store.Has(key, languageCode, voiceWord) && store.FileOf(key, languageCode, voiceWord) is { } file)
            {
                try
                {
                    clips[key] = File.ReadAllBytes(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        return clips;
    }

    /// <summary>
    /// Writes the store's recordings of the language and voice into the folder as duga-voice-DATE.zip (the first free
    /// name of the day), complete before it appears under its name; its file name, or null when there is nothing to
    /// save or it could not be written.
    /// </summary>
    public static string? Save(OwnVoiceStore store, string languageCode, string voiceWord, string folder, DateOnly today)
    {
        var clips = Recordings(store, languageCode, voiceWord);
        if (clips.Count == 0)
        {
            return null;
        }
        var day = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return ReportSaver.Keep(folder, NamePrefix + day, Extension, s => Write(s, languageCode, voiceWord, clips));
    }

    /// <summary>The zip itself: the manifest first, then each clip under its key.</summary>
    public static void Write(Stream stream, string languageCode, string voiceWord, IReadOnlyDictionary<string, byte[]> clips)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        var manifest = zip.CreateEntry(ManifestName, CompressionLevel.Optimal);
        using (var s = manifest.Open())
        using (var json = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteString("app", AppVersion);
            json.WriteString("language", languageCode);
            json.WriteString("voice", voiceWord);
            json.WriteStartArray("clips");
            foreach (var key in Keys.Where(clips.ContainsKey))
            {
                var bytes = clips[key];
                var wav = WavFile.Decode(bytes);
                json.WriteStartObject();
                json.WriteString("key", key);
                json.WriteString("file", key + ".wav");
                json.WriteNumber("seconds", wav is { } w ? Math.Round((double)w.Samples.Length / w.SampleRate, 4) : 0);
                json.WriteNumber("sampleRate", wav?.SampleRate ?? 0);
                json.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(bytes)));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        foreach (var key in Keys.Where(clips.ContainsKey))
        {
            var entry = zip.CreateEntry(key + ".wav", CompressionLevel.Optimal);
            // A plain file readable by its owner, whatever tool unpacks it.
            entry.ExternalAttributes = (RegularType | 0x180) << 16;
            using var s = entry.Open();
            s.Write(clips[key]);
        }
    }

    /// <summary>The voice files in the folders, newest first: regular files named duga-voice-*.zip.</summary>
    public static IReadOnlyList<(string Path, DateTime Written)> Find(IEnumerable<string> folders)
    {
        var found = new List<(string, DateTime)>();
        foreach (var folder in folders)
        {
            try
            {
                foreach (var file in new DirectoryInfo(folder).EnumerateFiles(NamePrefix + "*" + Extension))
                {
                    if (file.LinkTarget is null && FileKind.Of(file.FullName) == PathKind.Regular)
                    {
                        found.Add((file.FullName, file.LastWriteTimeUtc));
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return [.. found.OrderByDescending(f => f.Item2).ThenBy(f => f.Item1, StringComparer.Ordinal)];
    }

    /// <summary>The recordings in a voice file, every check passed; null, with what is wrong in a few words, for anything else.</summary>
    public static VoiceFile? Read(string path, out string problem)
    {
        if (FileKind.Of(path) != PathKind.Regular)
        {
            problem = "is not a regular file";
            return null;
        }
        if (SmallFile.Read(path, MaxFileBytes, out var unread) is not { } bytes)
        {
            problem = unread!;
            return null;
        }
        return Read(bytes, out problem);
    }

    public static VoiceFile? Read(byte[] bytes, out string problem)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            return Read(zip, out problem);
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or IOException or ArgumentException)
        {
            problem = $"is not a readable zip ({e.Message})";
            return null;
        }
    }

    private static VoiceFile? Read(ZipArchive zip, out string problem)
    {
        if (zip.Entries.Count > MaxEntries)
        {
            problem = $"holds {zip.Entries.Count} entries (at most {MaxEntries})";
            return null;
        }
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            // Only the names this file can hold: no folder, no "..", no absolute name, and no name twice.
            var name = entry.FullName;
            var key = name.EndsWith(".wav", StringComparison.Ordinal) ? name[..^4] : null;
            if (name != ManifestName && (key is null || !Keys.Contains(key)))
            {
                problem = $"holds an unexpected entry \"{name}\"";
                return null;
            }
            if (entries.ContainsKey(name))
            {
                problem = $"holds \"{name}\" twice";
                return null;
            }
            var type = (entry.ExternalAttributes >> 16) & TypeMask;
            if (type != 0 && type != RegularType)
            {
                problem = type == LinkType ? $"holds \"{name}\" as a link" : $"holds \"{name}\" as something other than a file";
                return null;
            }
            var limit = name == ManifestName ? MaxManifestBytes : MaxClipBytes;
            if (Unpacked(entry, limit, out problem) is not { } content)
            {
                return null;
            }
            entries[name] = content;
        }
        if (!entries.TryGetValue(ManifestName, out var manifest))
        {
            problem = "has no manifest";
            return null;
        }
        return Checked(manifest, entries, out problem);
    }

    /// <summary>
    /// An entry's bytes, read no further than the limit whatever it declares; null when it declares more, holds more,
    /// or holds other than it declares (a zip bomb, a damaged or forged entry).
    /// </summary>
    private static byte[]? Unpacked(ZipArchiveEntry entry, long limit, out string problem)
    {
        if (entry.Length > limit)
        {
            problem = $"holds \"{entry.FullName}\" of {entry.Length} bytes (at most {limit})";
            return null;
        }
        var content = new byte[limit + 1];
        var read = 0;
        using (var s = entry.Open())
        {
            while (read < content.Length && s.Read(content, read, content.Length - read) is var n and > 0)
            {
                read += n;
            }
        }
        if (read > limit || read != entry.Length)
        {
            problem = $"holds \"{entry.FullName}\" declared as {entry.Length} bytes but of {(read > limit ? "more than " + limit : read)}";
            return null;
        }
        problem = "";
        return content[..read];
    }

    /// <summary>The manifest against the entries: its version, language and voice, and every clip listed once, present, hashed right and sounding as recorded.</summary>
    private static VoiceFile? Checked(byte[] manifest, Dictionary<string, byte[]> entries, out string problem)
    {
        problem = "has a manifest that cannot be read";
        try
        {
            using var doc = JsonDocument.Parse(manifest, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version))
            {
                return null;
            }
            if (version != FormatVersion)
            {
                problem = version > FormatVersion ? $"was written by a newer app (format {version})" : $"has an unknown format {version}";
                return null;
            }
            var language = Text(root, "language");
            var voice = Text(root, "voice");
            if (!ClipBank.LanguageCodes.Contains(language) || !ClipBank.VoiceWords.Contains(voice)
                || !root.TryGetProperty("clips", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                problem = "has a manifest without a known language, voice and list of clips";
                return null;
            }
            var clips = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var clip in list.EnumerateArray())
            {
                if (Clip(clip, entries, clips, out problem) is not { } key)
                {
                    return null;
                }
                clips[key] = entries[key + ".wav"];
            }
            if (clips.Count == 0 || clips.Count != entries.Count - 1)
            {
                problem = clips.Count == 0 ? "holds no recording" : "holds a recording its manifest does not list";
                return null;
            }
            problem = "";
            return new VoiceFile(language!, voice!, clips);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>One clip of the manifest checked against its entry: its key, or null.</summary>
    private static string? Clip(JsonElement clip, Dictionary<string, byte[]> entries, Dictionary<string, byte[]> seen, out string problem)
    {
        problem = "has a manifest entry that cannot be read";
        if (clip.ValueKind != JsonValueKind.Object || Text(clip, "key") is not { } key || !Keys.Contains(key) || seen.ContainsKey(key)
            || Text(clip, "file") != key + ".wav" || Text(clip, "sha256") is not { } hash
            || !clip.TryGetProperty("seconds", out var s) || !s.TryGetDouble(out var seconds)
            || !clip.TryGetProperty("sampleRate", out var r) || !r.TryGetInt32(out var rate))
        {
            return null;
        }
        if (!entries.TryGetValue(key + ".wav", out var bytes))
        {
            problem = $"lists {key}.wav but does not hold it";
            return null;
        }
        if (!string.Equals(hash, Convert.ToHexStringLower(SHA256.HashData(bytes)), StringComparison.OrdinalIgnoreCase))
        {
            problem = $"holds {key}.wav changed since it was saved (its SHA-256 differs)";
            return null;
        }
        if (!AsRecorded(bytes, out var wav, out problem))
        {
            problem = $"holds {key}.wav that {problem}";
            return null;
        }
        var actual = (double)wav.Samples.Length / wav.SampleRate;
        if (rate != wav.SampleRate || Math.Abs(seconds - actual) > 0.001)
        {
            problem = $"holds {key}.wav of {wav.SampleRate} Hz and {actual:F3} s, not the {rate} Hz and {seconds:F3} s listed";
            return null;
        }
        return key;
    }

    /// <summary>
    /// Whether the bytes are a clip as the app records them: read by the app's own WAV reader, and laid out as it
    /// writes them (16-bit PCM, one channel, at a rate it plays, the sound's length as its header says), at most
    /// <see cref="MaxClipSeconds"/> long.
    /// </summary>
    private static bool AsRecorded(byte[] bytes, out (float[] Samples, int SampleRate) wav, out string problem)
    {
        wav = default;
        if (WavFile.Decode(bytes, out var decodeProblem) is not { } decoded)
        {
            problem = decodeProblem ?? "is not a 16-bit PCM WAV file";
            return false;
        }
        var rate = decoded.SampleRate;
        var header = WavFile.Encode([], rate);
        var span = bytes.AsSpan();
        var layout = bytes.Length >= 44
            && span[..4].SequenceEqual(header.AsSpan(0, 4))
            && span[8..40].SequenceEqual(header.AsSpan(8, 32))
            && BinaryPrimitives.ReadInt32LittleEndian(span[4..]) == bytes.Length - 8
            && BinaryPrimitives.ReadInt32LittleEndian(span[40..]) == bytes.Length - 44;
        if (!layout)
        {
            var channels = BinaryPrimitives.ReadUInt16LittleEndian(span[22..]);
            problem = channels != 1 ? $"has {channels} channels (the app records one)" : "is not laid out as the app records";
            return false;
        }
        if (!WavFile.Rates.Contains(rate))
        {
            problem = $"has a rate of {rate} Hz (the app plays {string.Join(" or ", WavFile.Rates)} Hz)";
            return false;
        }
        if (decoded.Samples.Length > MaxClipSeconds * rate)
        {
            problem = $"is longer than {MaxClipSeconds} seconds";
            return false;
        }
        wav = decoded;
        problem = "";
        return true;
    }

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
