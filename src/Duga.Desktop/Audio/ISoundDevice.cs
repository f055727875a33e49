namespace Duga.Desktop;

/// <summary>A playback device that can be paused between sounds.</summary>
public interface ISoundDevice
{
    bool IsStarted { get; }

    /// <summary>False when the device could not start (its sound server gone, say).</summary>
    bool Start();

    bool Stop();

    /// <summary>True while a clip is still to be mixed: the device is not paused beneath it.</summary>
    bool Sounding { get; }
}
