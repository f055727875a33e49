using Duga.Platform;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// Sounds through the audio device. Each file is decoded once and shared; every player gets its own alias, so two
/// players of the same file play independently.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Dictionary<string, Sound?> decoded = new(StringComparer.Ordinal);

    public IClipVoice? Open(string path)
    {
        var duration = ClipDurations.Of(path);
        if (duration is null)
        {
            return null;
        }
        if (!decoded.TryGetValue(path, out var sound))
        {
            var s = Raylib.LoadSound(path);
            sound = Raylib.IsSoundValid(s) ? s : null;
            decoded[path] = sound;
        }
        return sound is { } shared ? new Voice(Raylib.LoadSoundAlias(shared), duration.Value) : null;
    }

    public void Dispose()
    {
        foreach (var s in decoded.Values)
        {
            if (s is { } sound)
            {
                Raylib.UnloadSound(sound);
            }
        }
        decoded.Clear();
    }

    private sealed class Voice(Sound alias, double duration) : IClipVoice
    {
        private bool disposed;
        public double Duration => duration;
        public bool IsPlaying => !disposed && Raylib.IsSoundPlaying(alias);

        public void Play()
        {
            if (!disposed)
            {
                Raylib.PlaySound(alias);
            }
        }

        public void Stop()
        {
            if (!disposed)
            {
                Raylib.StopSound(alias);
            }
        }

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }
        }
    }
}
