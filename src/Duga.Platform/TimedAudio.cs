namespace Duga.Platform;

/// <summary>
/// Audio without a device: a clip "plays" for its duration on the given clock. The headless host uses it with
/// the simulated clock; the desktop uses it with the real clock when no audio device is available.
/// </summary>
public sealed class TimedAudio(IClock clock) : IAudioOutput
{
    public float Volume { get; set; } = 1;

    public IClipVoice? Open(string path)
    {
        var duration = ClipDurations.Of(path);
        return duration is null ? null : new TimedVoice(clock, duration.Value);
    }

    private sealed class TimedVoice(IClock clock, double duration) : IClipVoice
    {
        private double endsAt = double.NegativeInfinity;
        public double Duration => duration;
        public bool IsPlaying => clock.Now < endsAt;
        public void Play() => endsAt = clock.Now + duration;
        public void Stop() => endsAt = double.NegativeInfinity;
        public void Dispose()
        {
        }
    }
}
