using System.Diagnostics;
using SoundFlow.Abstracts.Devices;
using SoundFlow.Backends.MiniAudio;
using SoundFlow.Backends.MiniAudio.Devices;
using SoundFlow.Enums;
using SoundFlow.Structs;

namespace Duga.Desktop;

/// <summary>
/// The system's default sound output through SoundFlow, with the app's <see cref="ClipMixer"/> as its only
/// source. It is opened stopped; <see cref="SoundDeviceRest"/> starts it when a sound is coming and stops it
/// between sounds, which on PulseAudio pauses (corks) the app's stream.
/// </summary>
public sealed class PlaybackDevice : ISoundDevice
{
    /// <summary>The clips' own rate: they are mixed without conversion.</summary>
    public const int SampleRate = 44100;

    private readonly MiniAudioEngine engine;
    private readonly AudioPlaybackDevice device;
    private long lastStartAsked = long.MinValue;
    private volatile bool started;
    private volatile bool startFailed;
    private int closing;

    private PlaybackDevice(MiniAudioEngine engine, AudioPlaybackDevice device, ClipMixer mixer)
    {
        this.engine = engine;
        this.device = device;
        Mixer = mixer;
    }

    public ClipMixer Mixer { get; }

    /// <summary>
    /// Opens the default output with a short period, so a sound started now is heard within a few milliseconds;
    /// null when there is none.
    /// </summary>
    public static PlaybackDevice? Open(int periodMilliseconds)
    {
        MiniAudioEngine? engine = null;
        try
        {
            engine = SoundEngine.Create();
            if (engine.PlaybackDevices.Length == 0)
            {
                engine.Dispose();
                return null;
            }
            var format = new AudioFormat { Format = SampleFormat.F32, Channels = 1, SampleRate = SampleRate };
            var device = engine.InitializePlaybackDevice(null, format, new MiniAudioDeviceConfig
            {
                PeriodSizeInMilliseconds = (uint)periodMilliseconds,
                Pulse = new PulseSettings { StreamNamePlayback = "Duga" },
            });
            var mixer = new ClipMixer(engine, format);
            device.MasterMixer.AddComponent(mixer);
            return new PlaybackDevice(engine, device, mixer);
        }
        catch (Exception)
        {
            // No sound system, or no device on it: the app runs silent.
            try
            {
                engine?.Dispose();
            }
            catch (Exception)
            {
                // A half-made engine is let go all the same.
            }
            return null;
        }
    }

    public bool IsStarted => started;

    public bool Sounding => Mixer.Sounding;

    public bool Start()
    {
        var asked = Stopwatch.GetTimestamp();
        Interlocked.Exchange(ref lastStartAsked, asked);
        try
        {
            device.Start();
            started = true;
            SoundTrace.Opened(asked);
            return true;
        }
        catch (Exception)
        {
            startFailed = true;
            return false;
        }
    }

    public bool Stop()
    {
        try
        {
            device.Stop();
            started = false;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>How long a device told to start may take to ask for its first sound.</summary>
    public static readonly TimeSpan Opening = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Whether the device has stopped asking for sound: it has been quiet for longer than the given time since it
    /// last mixed, or, told to start, it has not asked for anything within <see cref="Opening"/>, or it could not
    /// start at all. A device that is still opening or starting is not silent.
    /// </summary>
    public bool Silent(TimeSpan quiet) =>
        Judge(Stopwatch.GetTimestamp(), Interlocked.Read(ref lastStartAsked), Mixer.LastMixed, startFailed, quiet);

    /// <summary>
    /// The rule of <see cref="Silent"/> on <see cref="Stopwatch"/> timestamps: when the device was last told to
    /// start and last mixed (long.MinValue for never), and whether a start failed.
    /// </summary>
    internal static bool Judge(long now, long asked, long mixed, bool startFailed, TimeSpan quiet)
    {
        if (startFailed)
        {
            return true;
        }
        if (asked == long.MinValue)
        {
            return false;
        }
        // A stream just started may ask for one buffer and then wait over a second while the sound server sets it
        // up (seen at the app's first sound): within its opening time it is starting, not silent.
        if (now - asked <= Opening.TotalSeconds * Stopwatch.Frequency)
        {
            return false;
        }
        var since = mixed < asked ? now - asked : now - mixed;
        return since > (mixed < asked ? Opening : quiet).TotalSeconds * Stopwatch.Frequency;
    }

    /// <summary>
    /// Stops and closes the device and its engine, waiting at most the given time: closing waits on the sound
    /// server, which never answers once it has gone away; then the app ends without it. False when it did not close.
    /// </summary>
    public bool Close(TimeSpan within)
    {
        if (Interlocked.Exchange(ref closing, 1) == 1)
        {
            return true;
        }
        Mixer.StopAll();
        var closer = new Thread(() =>
        {
            try
            {
                device.Dispose();
                engine.Dispose();
            }
            catch (Exception)
            {
                // The process is ending; a device that fails to close changes nothing.
            }
        })
        { IsBackground = true, Name = "sound device close" };
        closer.Start();
        return closer.Join(within);
    }
}
