namespace Duga.Voice;

/// <summary>
/// Integrated loudness in LUFS of a mono signal, measured the broadcast way: K-weighted (a high shelf for the
/// head, a high pass), in 400 ms blocks every 100 ms, gated at -70 LUFS and then 10 LU below the ungated mean.
/// A clip shorter than one block is measured as one block.
/// </summary>
public static class LoudnessMeter
{
    public const double Silent = double.NegativeInfinity;

    /// <summary>How many times in a row a single word is played to measure it.</summary>
    public const int WordRepeats = 3;

    /// <summary>
    /// The loudness of one spoken word, measured the way the shipped clips are: the clip played three times in a
    /// row. A word is about as long as one gating block, so on its own it would be measured as one block with its
    /// quiet tail averaged in; repeated, it fills whole blocks and the quiet between the repeats is gated away.
    /// </summary>
    public static double OfWord(ReadOnlySpan<float> word, int sampleRate)
    {
        var repeated = new float[word.Length * WordRepeats];
        for (var r = 0; r < WordRepeats; r++)
        {
            word.CopyTo(repeated.AsSpan(r * word.Length));
        }
        return Integrated(repeated, sampleRate);
    }

    public static double Integrated(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (samples.Length == 0)
        {
            return Silent;
        }
        var weighted = KWeighted(samples, sampleRate);
        var block = (int)(0.4 * sampleRate);
        var step = (int)(0.1 * sampleRate);
        var powers = new List<double>();
        if (weighted.Length <= block)
        {
            powers.Add(MeanSquare(weighted, 0, weighted.Length));
        }
        else
        {
            for (var start = 0; start + block <= weighted.Length; start += step)
            {
                powers.Add(MeanSquare(weighted, start, block));
            }
        }
        var aboveAbsolute = powers.Where(p => Lufs(p) > -70).ToList();
        if (aboveAbsolute.Count == 0)
        {
            return Silent;
        }
        var relativeGate = Lufs(aboveAbsolute.Average()) - 10;
        var gated = aboveAbsolute.Where(p => Lufs(p) > relativeGate).ToList();
        return Lufs(gated.Average());
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? Silent : -0.691 + 10 * Math.Log10(meanSquare);

    private static double MeanSquare(double[] x, int start, int count)
    {
        double sum = 0;
        for (var i = start; i < start + count; i++)
        {
            sum += x[i] * x[i];
        }
        return sum / count;
    }

    /// <summary>The two K-weighting stages, their coefficients worked out for the sample rate.</summary>
    private static double[] KWeighted(ReadOnlySpan<float> samples, int rate)
    {
        // Stage 1: the high shelf (+4 dB above about 1.7 kHz).
        var k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        const double q1 = 0.7071752369554196;
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q1 + k * k;
        var shelf = new Biquad(
            (vh + vb * k / q1 + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q1 + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q1 + k * k) / a0);
        // Stage 2: the high pass at about 38 Hz.
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        const double q2 = 0.5003270373238773;
        a0 = 1 + k / q2 + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q2 + k * k) / a0);
        var output = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            output[i] = highPass.Next(shelf.Next(samples[i]));
        }
        return output;
    }
}
