using Duga.Platform;

namespace Duga.Desktop;

/// <summary>
/// Judges a device voice by its clip's length as well as by the device. A device that still calls a clip playing
/// well after its end, and has not asked for sound for as long, has stopped mixing (its sound server went away);
/// from then on the clip's length decides, as it does without a device. A device that is still opening or
/// starting is not judged lost by a clip that waits for it.
/// </summary>
public sealed class PlaybackWatch(IClock clock, double duration)
{
    /// <summary>How far past its end a clip may still be mixing before the device counts as lost.</summary>
    public const double Slack = 1.0;

    private double startedAt = double.NegativeInfinity;

    public void Started() => startedAt = clock.Now;

    public void Stopped() => startedAt = double.NegativeInfinity;

    /// <summary>
    /// Whether the voice plays, given what the device says and whether it has mixed (or been started) within the
    /// last <see cref="Slack"/> seconds; stalled when this shows the device stuck.
    /// </summary>
    public bool IsPlaying(bool deviceSays, bool deviceLost, bool deviceMixing, out bool stalled)
    {
        var elapsed = clock.Now - startedAt;
        stalled = !deviceLost && deviceSays && !deviceMixing && double.IsFinite(elapsed) && elapsed > duration + Slack;
        return deviceLost || stalled ? elapsed < duration : deviceSays;
    }
}
