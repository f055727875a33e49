using Duga.Platform;
using SoundFlow.Abstracts.Devices;
using SoundFlow.Backends.MiniAudio;
using SoundFlow.Backends.MiniAudio.Devices;
using SoundFlow.Enums;
using SoundFlow.Structs;

namespace Duga.Desktop;

/// <summary>
/// The system's default sound input through SoundFlow (miniaudio underneath, shipped for Linux, Windows and
/// macOS): PulseAudio or PipeWire, ALSA, WASAPI, Core Audio. The device runs while it is open; its samples are
/// kept only during a take, at most a few seconds of them.
/// </summary>
public sealed class MicrophoneCapture : IMicrophone, IDisposable
{
    private const double MaxKeptSeconds = 4;

    private readonly object gate = new();
    private readonly List<float> take = [];
    private MiniAudioEngine? engine;
    private AudioCaptureDevice? device;
    private bool keeping;

    public int SampleRate => 48000;

    public bool Open()
    {
        if (device is not null)
        {
            return true;
        }
        try
        {
            // A new engine for every opening: one kept across a restart of the sound server leaks its connections.
            engine = SoundEngine.Create();
            if (engine.CaptureDevices.Length == 0)
            {
                Close();
                return false;
            }
            var format = new AudioFormat { Format = SampleFormat.F32, Channels = 1, SampleRate = SampleRate };
            device = engine.InitializeCaptureDevice(null, format, new MiniAudioDeviceConfig { PeriodSizeInMilliseconds = 10 });
            device.OnAudioProcessed += Heard;
            device.Start();
            return true;
        }
        catch (Exception e)
        {
            // No input device, or one that cannot be opened: the app goes on without recording.
            Console.Error.WriteLine($"duga: no microphone: {e.Message}");
            Close();
            return false;
        }
    }

    public void Start()
    {
        lock (gate)
        {
            take.Clear();
            keeping = true;
        }
    }

    public float[] Stop()
    {
        lock (gate)
        {
            keeping = false;
            var heard = take.ToArray();
            take.Clear();
            return heard;
        }
    }

    public void Close()
    {
        lock (gate)
        {
            keeping = false;
            take.Clear();
        }
        if (device is not null)
        {
            device.OnAudioProcessed -= Heard;
            try
            {
                device.Stop();
                device.Dispose();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"duga: the microphone did not close cleanly: {e.Message}");
            }
            device = null;
        }
        engine?.Dispose();
        engine = null;
    }

    public void Dispose() => Close();

    /// <summary>On the audio thread.</summary>
    private void Heard(Span<float> samples, Capability capability)
    {
        lock (gate)
        {
            if (keeping && take.Count < MaxKeptSeconds * SampleRate)
            {
                take.AddRange(samples);
            }
        }
    }
}
