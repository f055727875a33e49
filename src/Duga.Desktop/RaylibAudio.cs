using Duga.Platform;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// Sounds through the audio device. Each version of a file is decoded once and shared (a clip recorded again is
/// decoded anew); every player gets its own alias, so two players of the same file play independently.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Dictionary<(string, (long, long)), Sound?> decoded = [];
    private float volume = 1;

    /// <summary>The device's master volume: every sound, playing or not, follows it at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0, 1);
            Raylib.SetMasterVolume(volume);
        }
    }

    public IClipVoice? Open(string path)
    {
        var duration = ClipDurations.Of(path);
        if (duration is null)
        {
            return null;
        }
        var key = (path, FileStamp.Of(path));
        if (!decoded.TryGetValue(key, out var sound))
        {
            var s = Raylib.LoadSound(path);
            sound = Raylib.IsSoundValid(s) ? s : null;
            decoded[key] = sound;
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
