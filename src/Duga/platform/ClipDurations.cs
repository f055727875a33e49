using System.Collections.Concurrent;

namespace Duga.Platform;

/// <summary>Durations of Ogg Vorbis files, read once per file.</summary>
public static class ClipDurations
{
    private static readonly ConcurrentDictionary<string, double?> cache = new();

    public static double? Of(string path) => cache.GetOrAdd(path, Read);

    private static double? Read(string path)
    {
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
