using Duga.Platform;

namespace Duga.Tests.Support;

/// <summary>Sound without a device that notes, in order, every volume, clip made ready and clip opened.</summary>
public sealed class RecordingAudio(IClock clock) : IAudioOutput
{
    private readonly TimedAudio inner = new(clock);

    /// <summary>"volume 0.2500", "prepare crvena.ogg", "open crvena.ogg", in the order asked.</summary>
    public List<string> Calls { get; } = [];
    public List<string> Prepared { get; } = [];
    public List<string> Opened { get; } = [];

    public float Volume
    {
        get => inner.Volume;
        set
        {
            Calls.Add($"volume {value:F4}");
            inner.Volume = value;
        }
    }

    public IClipVoice? Open(string path)
    {
        Calls.Add("open " + Path.GetFileName(path));
        Opened.Add(path);
        return inner.Open(path);
    }

    public void Prepare(string path)
    {
        Calls.Add("prepare " + Path.GetFileName(path));
        Prepared.Add(path);
    }
}
