using Duga.Platform;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// Sounds through the audio device. Each version of a file is decoded once and shared (a clip recorded again is
/// decoded anew); every player gets its own alias, so two players of the same file play independently. A device
/// that stops mixing (its sound server gone) is treated like no device from then on: players follow their clips'
/// lengths. Given the device itself, it is paused while nothing plays.
/// </summary>
public sealed class RaylibAudio(IClock clock, Action<string>? report = null, ISoundDevice? device = null) : IAudioOutput, IDisposable
{
    private readonly Dictionary<(string, (long, long)), Sound?> decoded = [];
    private readonly Dictionary<(string, (long, long)), Task<Wave>> decoding = [];
    private readonly TimedAudio silent = new(clock);
    private readonly Action<string> report = report ?? Say;
    private readonly SoundDeviceRest? rest = device is null ? null : new(device, SoundDeviceRest.Grace, report ?? Say);

    private static void Say(string message) => Console.Error.WriteLine("duga: " + message);

    /// <summary>A finger touched the screen (or a key went down): a sound may follow its release.</summary>
    public void Pressed() => rest?.Wake();

    /// <summary>Whether the device has stopped mixing.</summary>
    public bool Lost { get; private set; }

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
        if (Lost)
        {
            return silent.Open(path);
        }
        var duration = ClipDurations.Of(path);
        if (duration is null)
        {
            return null;
        }
        var key = (path, FileStamp.Of(path));
        if (!decoded.TryGetValue(key, out var sound))
        {
            // A clip being decoded is waited for: still sooner than decoding it again.
            var wave = decoding.Remove(key, out var pending) ? pending.Result : Raylib.LoadWave(path);
            sound = ToSound(wave);
            decoded[key] = sound;
        }
        return sound is { } shared ? new Voice(this, Raylib.LoadSoundAlias(shared), new PlaybackWatch(clock, duration.Value), duration.Value) : null;
    }

    /// <summary>Decodes the file on a worker: decoding takes tens of ms, which a first play would otherwise wait for.</summary>
    public void Prepare(string path)
    {
        if (Lost || ClipDurations.Of(path) is null)
        {
            return;
        }
        var key = (path, FileStamp.Of(path));
        if (!decoded.ContainsKey(key) && !decoding.ContainsKey(key))
        {
            decoding[key] = Task.Run(() => Raylib.LoadWave(path));
        }
    }

    /// <summary>The decoded samples in the device's format; the wave itself is freed.</summary>
    private static Sound? ToSound(Wave wave)
    {
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }
        var s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return Raylib.IsSoundValid(s) ? s : null;
    }

    /// <summary>
    /// Closes the device, waiting at most the given time. Its shutdown waits for the device's worker thread, which
    /// never returns once the sound server is gone: then the app ends without it. False when it did not close.
    /// </summary>
    public static bool CloseDevice(TimeSpan within)
    {
        var closing = new Thread(Raylib.CloseAudioDevice) { IsBackground = true, Name = "audio shutdown" };
        closing.Start();
        return closing.Join(within);
    }

    public void Dispose()
    {
        rest?.Dispose();
        foreach (var pending in decoding.Values)
        {
            Raylib.UnloadWave(pending.Result);
        }
        decoding.Clear();
        foreach (var s in decoded.Values)
        {
            if (s is { } sound)
            {
                Raylib.UnloadSound(sound);
            }
        }
        decoded.Clear();
    }

    private void DeviceStalled()
    {
        if (!Lost)
        {
            Lost = true;
            rest?.Leave();
            report("the sound device stopped playing (was the sound server stopped?); running silent until the app is restarted.");
        }
    }

    private sealed class Voice(RaylibAudio owner, Sound alias, PlaybackWatch watch, double duration) : IClipVoice
    {
        private bool disposed;
        public double Duration => duration;

        public bool IsPlaying
        {
            get
            {
                if (disposed)
                {
                    return false;
                }
                var playing = watch.IsPlaying(!owner.Lost && Raylib.IsSoundPlaying(alias), owner.Lost, out var stalled);
                if (stalled)
                {
                    owner.DeviceStalled();
                }
                return playing;
            }
        }

        public void Play()
        {
            if (!disposed)
            {
                watch.Started();
                if (!owner.Lost)
                {
                    owner.rest?.Wake(duration);
                    Raylib.PlaySound(alias);
                }
            }
        }

        public void Stop()
        {
            if (!disposed)
            {
                watch.Stopped();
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
