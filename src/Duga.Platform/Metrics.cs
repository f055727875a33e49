namespace Duga.Platform;

/// <summary>
/// Timings the app keeps about itself for the benchmark: how long a tap takes to become sound. The host adds its
/// own (frames, scene changes). Costs a clock reading per tap and per sound.
/// </summary>
public sealed class Metrics(IClock clock)
{
    private double lastDownAt = double.NaN;

    public List<double> TapToSoundMs { get; } = [];

    /// <summary>A finger went down (as the host saw it).</summary>
    public void PointerDown() => lastDownAt = clock.Now;

    /// <summary>A sound started; counted when a tap asked for it, within the frame or two after the press.</summary>
    public void SoundStarted()
    {
        if (double.IsNaN(lastDownAt))
        {
            return;
        }
        var ms = (clock.Now - lastDownAt) * 1000;
        if (ms < 250)
        {
            TapToSoundMs.Add(ms);
        }
        lastDownAt = double.NaN;
    }

    public void Reset()
    {
        TapToSoundMs.Clear();
        lastDownAt = double.NaN;
    }
}
