using Duga.Platform;

namespace Duga.Desktop;

/// <summary>
/// Sounds through the playback device. Each version of a file is decoded once and shared (a clip recorded again is
/// decoded anew); every player has its own track, so two players of the same file play independently. A device
/// that stops mixing (its sound server gone) is treated like no device from then on: players follow their clips'
/// lengths. The device is paused while nothing plays.
/// </summary>
public sealed class DeviceAudio : IAudioOutput, IDisposable
{
    private readonly IClock clock;
    private readonly PlaybackDevice device;
    private readonly Action<string> report;
    private readonly SoundDeviceRest rest;
    private readonly Dictionary<(string, (long, long)), float[]?> decoded = [];
    private readonly Dictionary<(string, (long, long)), Task<float[]?>> decoding = [];
    private readonly TimedAudio silent;
    private volatile bool lost;

    public DeviceAudio(IClock clock, PlaybackDevice device, Action<string>? report = null)
    {
        this.clock = clock;
        this.device = device;
        this.report = report ?? Say;
        silent = new TimedAudio(clock);
        rest = new SoundDeviceRest(device, SoundDeviceRest.Grace, this.report);
    }

    private static void Say(string message) => Console.Error.WriteLine("duga: " + message);

    /// <summary>A finger is on the screen (or a key is down): a sound may follow its release.</summary>
    public void Pressed() => rest.Wake();

    /// <summary>Whether the device has stopped mixing.</summary>
    public bool Lost => lost;

    /// <summary>The master volume: every sound, playing or not, follows it from the next buffer on.</summary>
    public float Volume
    {
        get => device.Mixer.Gain;
        set => device.Mixer.Gain = value;
    }

    public IClipVoice? Open(string path)
    {
        if (lost)
        {
            return silent.Open(path);
        }
        var duration = ClipDurations.Of(path);
        if (duration is null)
        {
            return null;
        }
        var key = (path, FileStamp.Of(path));
        if (!decoded.TryGetValue(key, out var samples))
        {
            // A clip being decoded is waited for: still sooner than decoding it again.
            samples = decoding.Remove(key, out var pending) ? pending.Result : ClipDecoder.Decode(path, PlaybackDevice.SampleRate);
            decoded[key] = samples;
        }
        return samples is null ? null : new Voice(this, new ClipMixer.Track(samples), new PlaybackWatch(clock, duration.Value), duration.Value);
    }

    /// <summary>Decodes the file on a worker: decoding takes tens of ms, which a first play would otherwise wait for.</summary>
    public void Prepare(string path)
    {
        if (lost || ClipDurations.Of(path) is null)
        {
            return;
        }
        var key = (path, FileStamp.Of(path));
        if (!decoded.ContainsKey(key) && !decoding.ContainsKey(key))
        {
            decoding[key] = Task.Run(() => ClipDecoder.Decode(path, PlaybackDevice.SampleRate));
        }
    }

    /// <summary>
    /// Stops every sound, ends the device's rest and closes the device, waiting at most the given time for it. A
    /// lost device, or one still busy starting or stopping, is not closed: closing waits on a sound server that no
    /// longer answers. False when the device was left open.
    /// </summary>
    public bool Close(TimeSpan within)
    {
        device.Mixer.StopAll();
        var rested = rest.Finish(within);
        return !lost && rested && device.Close(within);
    }

    public void Dispose()
    {
        rest.Dispose();
        device.Mixer.StopAll();
        decoding.Clear();
        decoded.Clear();
    }

    private void DeviceStalled()
    {
        if (!lost)
        {
            lost = true;
            rest.Leave();
            report("the sound device stopped playing (was the sound server stopped?); running silent until the app is restarted.");
        }
    }

    private sealed class Voice(DeviceAudio owner, ClipMixer.Track track, PlaybackWatch watch, double duration) : IClipVoice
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
                var lost = owner.lost;
                var mixing = !owner.device.Silent(TimeSpan.FromSeconds(PlaybackWatch.Slack));
                var playing = watch.IsPlaying(!lost && track.Playing, lost, mixing, out var stalled);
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
                if (!owner.lost)
                {
                    owner.rest.Wake(duration);
                    owner.device.Mixer.Play(track);
                }
            }
        }

        public void Stop()
        {
            if (!disposed)
            {
                watch.Stopped();
                owner.device.Mixer.Stop(track);
            }
        }

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                owner.device.Mixer.Stop(track);
            }
        }
    }
}
