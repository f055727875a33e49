namespace Duga.Voice;

/// <summary>
/// Turns a take from the microphone into a clip like the shipped ones: the silence before and after the word cut
/// away, and the word brought to the shipped clips' loudness.
/// </summary>
public static class OwnVoiceClip
{
    /// <summary>The loudness of the shipped voice clips.</summary>
    public const double TargetLufs = -16;

    /// <summary>Quieter than this at its loudest, a take holds no word (an unplugged or muted microphone).</summary>
    private const double QuietestWordDb = -45;

    /// <summary>Sound this far below the take's loudest moment counts as silence around the word.</summary>
    private const double SilenceBelowPeakDb = 30;

    private const double Frame = 0.01;
    private const double LeadIn = 0.06;
    private const double Tail = 0.12;
    private const double Fade = 0.01;

    /// <summary>The finished clip; null when the take holds nothing but silence.</summary>
    public static float[]? Prepare(ReadOnlySpan<float> take, int sampleRate)
    {
        if (take.Length == 0)
        {
            return null;
        }
        var samples = WithoutOffset(take);
        var frame = Math.Max(1, (int)(Frame * sampleRate));
        var levels = new double[(samples.Length + frame - 1) / frame];
        for (var f = 0; f < levels.Length; f++)
        {
            var start = f * frame;
            var count = Math.Min(frame, samples.Length - start);
            double sum = 0;
            for (var i = start; i < start + count; i++)
            {
                sum += samples[i] * samples[i];
            }
            levels[f] = 10 * Math.Log10(Math.Max(sum / count, 1e-12));
        }
        var loudest = levels.Max();
        if (loudest < QuietestWordDb)
        {
            return null;
        }
        var threshold = Math.Max(loudest - SilenceBelowPeakDb, QuietestWordDb - 10);
        var first = Array.FindIndex(levels, l => l >= threshold);
        var last = Array.FindLastIndex(levels, l => l >= threshold);
        var from = Math.Max(0, first * frame - (int)(LeadIn * sampleRate));
        var to = Math.Min(samples.Length, (last + 1) * frame + (int)(Tail * sampleRate));
        var word = samples[from..to];
        FadeEnds(word, (int)(Fade * sampleRate));
        Normalise(word, sampleRate);
        return word;
    }

    private static float[] WithoutOffset(ReadOnlySpan<float> take)
    {
        double mean = 0;
        foreach (var v in take)
        {
            mean += v;
        }
        mean /= take.Length;
        var result = new float[take.Length];
        for (var i = 0; i < take.Length; i++)
        {
            result[i] = (float)(take[i] - mean);
        }
        return result;
    }

    private static void FadeEnds(float[] word, int length)
    {
        length = Math.Min(length, word.Length / 2);
        for (var i = 0; i < length; i++)
        {
            var g = (float)i / length;
            word[i] *= g;
            word[^(i + 1)] *= g;
        }
    }

    /// <summary>
    /// Brings the word to the target loudness. Peaks that the gain would push past full scale are rounded off
    /// softly, which takes a little loudness away, so the gain is measured and set again a few times.
    /// </summary>
    private static void Normalise(float[] word, int sampleRate)
    {
        var original = (float[])word.Clone();
        double gainDb = 0;
        for (var pass = 0; pass < 4; pass++)
        {
            var loudness = LoudnessMeter.Integrated(word, sampleRate);
            if (double.IsNegativeInfinity(loudness) || Math.Abs(loudness - TargetLufs) < 0.1)
            {
                return;
            }
            // Never more than 40 dB: a take that quiet is mostly noise, and louder noise helps no one.
            gainDb = Math.Min(gainDb + TargetLufs - loudness, 40);
            var gain = (float)Math.Pow(10, gainDb / 20);
            for (var i = 0; i < word.Length; i++)
            {
                word[i] = SoftLimit(original[i] * gain);
            }
        }
    }

    /// <summary>Unchanged up to the knee, then bent smoothly towards full scale.</summary>
    private static float SoftLimit(float x)
    {
        const float knee = 0.7f;
        var a = MathF.Abs(x);
        if (a <= knee)
        {
            return x;
        }
        var bent = knee + (1 - knee) * MathF.Tanh((a - knee) / (1 - knee));
        return MathF.CopySign(bent, x);
    }
}
