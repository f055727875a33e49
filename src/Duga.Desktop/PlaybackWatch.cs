using Duga.Platform;

namespace Duga.Desktop;

/// <summary>
/// Judges a device voice by its clip's length as well as by the device. A device that still calls a clip playing
/// well after its end has stopped mixing (its sound server went away); from then on the clip's length decides, as
/// it does without a device.
/// </summary>
public sealed class PlaybackWatch(IClock clock, double duration)
{
    /// <summary>How far past its end a clip may still be mixing before the device counts as lost.</summary>
    public const double Slack = 1.0;

    private double startedAt = double.NegativeInfinity;

    public void Started() => startedAt = clock.Now;

    public void Stopped() => startedAt = double.NegativeInfinity;

    /// <summary>Whether the voice plays, given what the device says; stalled when this shows the device stuck.</summary>
    public bool IsPlaying(bool deviceSays, bool deviceLost, out bool stalled)
    {
        var elapsed = clock.Now - startedAt;
        stalled = !deviceLost && deviceSays && double.IsFinite(elapsed) && elapsed > duration + Slack;
        return deviceLost || stalled ? elapsed < duration : deviceSays;
    }
}
