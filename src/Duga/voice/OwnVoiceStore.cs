using Duga.Platform;

namespace Duga.Voice;

/// <summary>
/// A family's own recordings of the colour words, in the user's data folder beside the shipped clips' layout
/// (voice/LANG/zenski|muski/word.wav), so that the content lookup finds them in place of the shipped ones.
/// Nothing here leaves the device. A child with recordings of its own has them in another folder of the same
/// layout (voice/children/N/LANG/...), given as the folder under the data folder.
/// </summary>
public sealed class OwnVoiceStore(string? userRoot, string folder = "voice")
{
    /// <summary>The folder under the data folder that holds these recordings.</summary>
    public string Folder => folder;

    /// <summary>False when the app runs without a data folder: nothing can be kept.</summary>
    public bool CanKeep => userRoot is not null;

    /// <summary>The file of a word's recording (whether or not it exists); null without a data folder.</summary>
    public string? FileOf(string colourKey, string languageCode, string voiceWord) =>
        userRoot is null
            ? null
            : Path.Combine(userRoot, folder, languageCode, voiceWord.ToLowerInvariant(), colourKey + ".wav");

    /// <summary>Whether the word has a recording the games will play: a damaged file or a FIFO there is none.</summary>
    public bool Has(string colourKey, string languageCode, string voiceWord) =>
        FileOf(colourKey, languageCode, voiceWord) is { } f && ClipDurations.Of(f) is not null;

    /// <summary>Keeps the clip, replacing an earlier one whole; false when it could not be written.</summary>
    public bool Save(string colourKey, string languageCode, string voiceWord, ReadOnlySpan<float> clip, int sampleRate)
    {
        if (FileOf(colourKey, languageCode, voiceWord) is not { } file)
        {
            return false;
        }
        try
        {
            AtomicFile.Write(file, WavFile.Encode(clip, sampleRate));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"duga: the recording could not be kept: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Puts several clips (a clip's key and its WAV bytes) in place at once: all of them are first written whole to
    /// a new folder of their own beside the recordings, and only then each is renamed over its word's file. A write
    /// that fails changes nothing; a crash leaves every word with either its old recording or its new one, never
    /// part of one, and the folder of a dead copy of the app is removed at the next start. False when it failed.
    /// </summary>
    public bool Keep(string languageCode, string voiceWord, IReadOnlyDictionary<string, byte[]> clips)
    {
        if (clips.Count == 0 || FileOf(clips.Keys.First(), languageCode, voiceWord) is not { } first)
        {
            return clips.Count == 0;
        }
        var words = Path.GetDirectoryName(first)!;
        string? temp = null;
        try
        {
            PrivateFiles.CreateFolder(words);
            temp = AtomicFile.TempName(words, LoadName);
            PrivateFiles.CreateFolder(temp);
            foreach (var (key, bytes) in clips)
            {
                using var stream = PrivateFiles.CreateNew(Path.Combine(temp, key + ".wav"));
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            foreach (var key in clips.Keys)
            {
                File.Move(Path.Combine(temp, key + ".wav"), FileOf(key, languageCode, voiceWord)!, overwrite: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"duga: the recordings could not be kept: {e.Message}");
            return false;
        }
        finally
        {
            TryDeleteFolder(temp);
        }
    }

    /// <summary>The folder that <see cref="Keep"/> fills is named as a temporary file for this name: ".load.PID.RANDOM.tmp".</summary>
    private const string LoadName = "load";

    private static void TryDeleteFolder(string? folder)
    {
        try
        {
            if (folder is not null && Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Removes what saves cut short by a kill left in the voice folders (voice/LANG/VOICE/.word.wav.pid.random.tmp) and loads (voice/LANG/VOICE/.load.pid.random.tmp/),
    /// the family's and each child's (voice/children/N/LANG/VOICE/). Run at start; never throws.
    /// </summary>
    public static void RemoveLeftovers(string? userRoot)
    {
        var voice = userRoot is null ? null : Path.Combine(userRoot, "voice");
        if (voice is null || !Directory.Exists(voice))
        {
            return;
        }
        RemoveLeftoversIn(voice);
        var children = Path.Combine(voice, "children");
        try
        {
            if (Directory.Exists(children))
            {
                foreach (var child in Directory.EnumerateDirectories(children))
                {
                    RemoveLeftoversIn(child);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void RemoveLeftoversIn(string voice)
    {
        try
        {
            foreach (var language in Directory.EnumerateDirectories(voice))
            {
                foreach (var folder in Directory.EnumerateDirectories(language))
                {
                    AtomicFile.RemoveLeftovers(folder, "*.wav");
                    foreach (var load in Directory.EnumerateDirectories(folder, $".{LoadName}.*.tmp"))
                    {
                        if (AtomicFile.WriterGone(Path.GetFileName(load)))
                        {
                            TryDeleteFolder(load);
                        }
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void Remove(string colourKey, string languageCode, string voiceWord)
    {
        if (FileOf(colourKey, languageCode, voiceWord) is not { } file)
        {
            return;
        }
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"duga: the recording could not be removed: {e.Message}");
        }
    }
}
