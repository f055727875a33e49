using Duga.Platform;

namespace Duga.Desktop;

/// <summary>
/// The sound device over the window's life. It opens on a worker while the app, its first screen's pictures and
/// the window are made, the app playing into <see cref="Late"/> meanwhile; once the window is open the two are used
/// together. At the end it closes within a time limit.
/// </summary>
public sealed class HostAudio
{
    private readonly Task<IAudioOutput> opened;

    public HostAudio(IClock clock)
    {
        SoundServerLatency.Request(10);
        opened = Task.Run(() => Open(clock));
        Late = new LateAudio(() => opened.Result);
    }

    /// <summary>The output the app is given: the device's stand-in until <see cref="Attach"/>.</summary>
    public LateAudio Late { get; }

    /// <summary>The device once attached; null when the app runs silent.</summary>
    public DeviceAudio? Device { get; private set; }

    /// <summary>Waits for the device and hands it what the app asked of it meanwhile.</summary>
    public DeviceAudio? Attach() => Device = Late.Attach(opened.Result) as DeviceAudio;

    /// <summary>
    /// The players stop, the device's rest ends and the device closes. A device whose sound server went away never
    /// finishes closing: the app does not wait for it.
    /// </summary>
    public void Close()
    {
        if (Device is not null && !Device.Close(TimeSpan.FromSeconds(1)) && !Device.Lost)
        {
            Console.Error.WriteLine("duga: the sound device did not close; ending without it.");
        }
        Device?.Dispose();
    }

    /// <summary>Opens the sound device; without one the app runs silent, every player still "playing" for its clip's length.</summary>
    private static IAudioOutput Open(IClock clock)
    {
        // A period of 5 ms: the sound of a tap is heard well within a frame of the finger lifting.
        if (PlaybackDevice.Open(5) is { } device)
        {
            return new DeviceAudio(clock, device);
        }
        Console.Error.WriteLine("duga: no audio device; running silent.");
        return new TimedAudio(clock);
    }
}
