using Duga.Platform;

namespace Duga.Voice;

/// <summary>
/// A family's own recordings of the colour words, in the user's data folder beside the shipped clips' layout
/// (voice/LANG/zenski|muski/word.wav), so that the content lookup finds them in place of the shipped ones.
/// Nothing here leaves the device.
/// </summary>
public sealed class OwnVoiceStore(string? userRoot)
{
    /// <summary>False when the app runs without a data folder: nothing can be kept.</summary>
    public bool CanKeep => userRoot is not null;

    /// <summary>The file of a word's recording (whether or not it exists); null without a data folder.</summary>
    public string? FileOf(string colourKey, string languageCode, string voiceWord) =>
        userRoot is null
            ? null
            : Path.ChangeExtension(Path.Combine(userRoot, VoiceWiring.ClipPath(colourKey, languageCode, voiceWord)), ".wav");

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
    /// Removes what saves cut short by a kill left in the voice folders (voice/LANG/VOICE/.word.wav.pid.random.tmp).
    /// Run at start; never throws.
    /// </summary>
    public static void RemoveLeftovers(string? userRoot)
    {
        var voice = userRoot is null ? null : Path.Combine(userRoot, "voice");
        if (voice is null || !Directory.Exists(voice))
        {
            return;
        }
        try
        {
            foreach (var language in Directory.EnumerateDirectories(voice))
            {
                foreach (var folder in Directory.EnumerateDirectories(language))
                {
                    AtomicFile.RemoveLeftovers(folder, "*.wav");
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
