using Duga.Platform;

namespace Duga.Desktop;

/// <summary>
/// The sound output while the device is still opening, so the app and its first screen can be built (and their
/// pictures drawn) meanwhile: the volume and the clips to get ready are kept and handed to the device once
/// <see cref="Attach"/> is given it. A clip opened before that waits for the device. Main thread only.
/// </summary>
public sealed class LateAudio(Func<IAudioOutput> wait) : IAudioOutput
{
    private readonly List<string> toPrepare = [];
    private IAudioOutput? device;
    private float volume = 1;

    public float Volume
    {
        get => device?.Volume ?? volume;
        set
        {
            if (device is null)
            {
                volume = Math.Clamp(value, 0, 1);
            }
            else
            {
                device.Volume = value;
            }
        }
    }

    /// <summary>The output that plays, once attached.</summary>
    public IAudioOutput? Device => device;

    public IClipVoice? Open(string path) => (device ?? Attach(wait())).Open(path);

    public void Prepare(string path)
    {
        if (device is null)
        {
            toPrepare.Add(path);
        }
        else
        {
            device.Prepare(path);
        }
    }

    /// <summary>Hands over to the opened device what was asked meanwhile. Later calls keep the first device.</summary>
    public IAudioOutput Attach(IAudioOutput opened)
    {
        if (device is not null)
        {
            return device;
        }
        device = opened;
        device.Volume = volume;
        foreach (var path in toPrepare)
        {
            device.Prepare(path);
        }
        toPrepare.Clear();
        return device;
    }
}
