using System.Collections.Concurrent;

namespace Duga.Platform;

/// <summary>
/// Durations of sound files (Ogg Vorbis, or WAV for recorded ones), read once per version of a file: a file
/// recorded again gets its new length. Null for a file that cannot be played: a WAV that <see cref="WavFile.Read(string)"/>
/// refuses, anything that is not a regular file.
/// </summary>
public static class ClipDurations
{
    private static readonly ConcurrentDictionary<(string, (long, long)), double?> cache = new();

    public static double? Of(string path) => cache.GetOrAdd((path, FileStamp.Of(path)), k => Read(k.Item1));

    private static double? Read(string path)
    {
        if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            return WavFile.Read(path) is { } wav ? (double)wav.Samples.Length / wav.SampleRate : null;
        }
        if (FileKind.Of(path) != PathKind.Regular)
        {
            // A FIFO would block the read for ever, a device could be endless.
            return null;
        }
        try
        {
            using var reader = new NVorbis.VorbisReader(path);
            return reader.TotalTime.TotalSeconds;
        }
        catch (Exception)
        {
            // A missing or damaged sound file makes a silent player, never a crash.
            return null;
        }
    }
}
