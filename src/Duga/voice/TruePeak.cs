namespace Duga.Voice;

/// <summary>
/// The true peak of a signal: the highest level the waveform reaches between its samples as well as on them, found
/// by interpolating it at four times its rate. A word whose samples all stay below full scale can still swing past
/// it between them, and clip in the sound output's converter.
/// </summary>
public static class TruePeak
{
    public const int Oversampling = 4;

    /// <summary>Input samples on each side of an interpolated point.</summary>
    private const int Reach = 16;

    /// <summary>Windowed-sinc weights for the three points between two samples, nearest samples in the middle.</summary>
    private static readonly double[][] Phases = MakePhases();

    /// <summary>The true peak, as a linear level (1 is full scale).</summary>
    public static double Of(ReadOnlySpan<float> samples)
    {
        double peak = 0;
        foreach (var p in PerSample(samples))
        {
            peak = Math.Max(peak, p);
        }
        return peak;
    }

    public static double Db(double level) => level > 0 ? 20 * Math.Log10(level) : double.NegativeInfinity;

    /// <summary>For each sample, the highest level from it up to the next sample, both included.</summary>
    public static double[] PerSample(ReadOnlySpan<float> samples)
    {
        // Silence on either side, so that every point has its full reach of samples.
        var padded = new float[samples.Length + 2 * Reach];
        samples.CopyTo(padded.AsSpan(Reach));
        var result = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var peak = Math.Abs((double)samples[i]);
            var window = padded.AsSpan(i + 1, 2 * Reach);
            foreach (var weights in Phases)
            {
                double sum = 0;
                for (var k = 0; k < weights.Length; k++)
                {
                    sum += weights[k] * window[k];
                }
                peak = Math.Max(peak, Math.Abs(sum));
            }
            result[i] = peak;
        }
        return result;
    }

    private static double[][] MakePhases()
    {
        var phases = new double[Oversampling - 1][];
        for (var p = 1; p < Oversampling; p++)
        {
            var weights = new double[2 * Reach];
            double total = 0;
            for (var k = 0; k < weights.Length; k++)
            {
                // Distance from the interpolated point to input sample i - Reach + 1 + k.
                var t = k - (Reach - 1) - (double)p / Oversampling;
                var sinc = Math.Sin(Math.PI * t) / (Math.PI * t);
                var x = t / Reach;
                // Blackman window over the filter's reach.
                var window = 0.42 + 0.5 * Math.Cos(Math.PI * x) + 0.08 * Math.Cos(2 * Math.PI * x);
                weights[k] = sinc * window;
                total += weights[k];
            }
            for (var k = 0; k < weights.Length; k++)
            {
                weights[k] /= total;
            }
            phases[p - 1] = weights;
        }
        return phases;
    }
}
