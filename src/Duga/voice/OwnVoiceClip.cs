namespace Duga.Voice;

/// <summary>
/// Turns a take from the microphone into a clip like the shipped ones: the room's noise before and after the word
/// cut away so the word starts at once, the word brought to the shipped clips' loudness on their own measure, and
/// its true peak held under their ceiling.
/// </summary>
public static class OwnVoiceClip
{
    /// <summary>The loudness of the shipped voice clips, measured as <see cref="LoudnessMeter.OfWord"/> does.</summary>
    public const double TargetLufs = -16;

    /// <summary>The highest true peak a clip may reach: the shipped clips stay at or below it.</summary>
    public const double CeilingDbtp = -1;

    /// <summary>Quieter than this at its loudest, a take holds no word (an unplugged or muted microphone).</summary>
    private const double QuietestWordDb = -45;

    /// <summary>Sound this far below the take's loudest moment counts as silence around the word.</summary>
    private const double SilenceBelowPeakDb = 30;

    /// <summary>The share of a take's frames at or below its noise floor: the pause before the word is longer.</summary>
    private const double NoisePercentile = 0.1;

    /// <summary>The word is what stands this far above the room's noise; noise frames swing a few dB either way.</summary>
    private const double WordAboveNoiseDb = 10;

    /// <summary>A take whose loudest moment stands less than this above its noise holds only the noise.</summary>
    private const double LoudestAboveNoiseDb = 15;

    /// <summary>Where the word rises out of the noise: its first sound, before it reaches the word's level.</summary>
    private const double RiseAboveNoiseDb = 6;

    private const double HighPassHz = 50;
    private const double Frame = 0.005;
    private const double Step = 0.001;

    /// <summary>How far before the word's first loud frame its first sound is looked for.</summary>
    private const double LongestRise = 0.1;

    /// <summary>Kept before the first sound and faded in: no click, and the onset whole.</summary>
    private const double LeadIn = 0.005;

    private const double FadeIn = 0.005;

    /// <summary>Kept of the take after the word's last loud frame (the word dies away), faded out at its end.</summary>
    private const double Decay = 0.05;

    private const double FadeOut = 0.03;

    /// <summary>Silence after the word, as the shipped clips have.</summary>
    private const double Tail = 0.07;

    /// <summary>A sound shorter than this, far from any other, is a click rather than a word.</summary>
    private const double ShortestSound = 0.025;

    /// <summary>How far from a longer sound a short one still belongs to the word (a final t's release after its closure).</summary>
    private const double BurstReach = 0.2;

    /// <summary>A word still at its level over the take's last this-long was cut off by the take's end.</summary>
    private const double CutOffSeconds = 0.03;

    /// <summary>
    /// A take that ran out of time with the word's last sound this close to its end was cut off too: the end fell
    /// in a short pause between two syllables or words of someone still speaking.
    /// </summary>
    private const double StillSpeakingSeconds = 0.25;

    /// <summary>Never more than this: a take that quiet is mostly noise, and louder noise helps no one.</summary>
    private const double MaxGainDb = 40;

    /// <summary>The limiter aims this far under the ceiling, so that its own smoothing never lands a peak over it.</summary>
    private const double LimiterMarginDb = 0.3;

    /// <summary>The take made ready to keep; <paramref name="ranOutOfTime"/> when it ended at its time limit rather than by the adult.</summary>
    public static PreparedTake Prepare(ReadOnlySpan<float> take, int sampleRate, bool ranOutOfTime = false)
    {
        if (take.Length == 0)
        {
            return PreparedTake.NothingHeard;
        }
        var samples = HighPassed(WithoutOffset(take), sampleRate);
        var frame = Math.Max(1, (int)(Frame * sampleRate));
        var levels = FrameLevels(samples, frame);
        var loudest = levels.Max();
        var noise = NoiseFloor(levels);
        if (loudest < QuietestWordDb || loudest < noise + LoudestAboveNoiseDb)
        {
            return PreparedTake.NothingHeard;
        }
        var threshold = Math.Max(loudest - SilenceBelowPeakDb, noise + WordAboveNoiseDb);
        var endFrames = (int)Math.Ceiling(CutOffSeconds / Frame);
        if (levels.Length >= endFrames && levels[^endFrames..].All(l => l >= threshold))
        {
            return PreparedTake.CutOff;
        }
        if (WordSpan(levels, threshold) is not var (first, last))
        {
            return PreparedTake.NothingHeard;
        }
        if (ranOutOfTime && levels.Length - 1 - last < StillSpeakingSeconds / Frame)
        {
            return PreparedTake.CutOff;
        }
        var start = FirstSound(samples, first * frame, frame, noise + RiseAboveNoiseDb, sampleRate);
        var from = Math.Max(0, start - (int)(LeadIn * sampleRate));
        var to = Math.Min(samples.Length, (last + 1) * frame + (int)(Decay * sampleRate));
        var word = new float[to - from + (int)(Tail * sampleRate)];
        samples.AsSpan(from, to - from).CopyTo(word);
        Fade(word, 0, (int)(FadeIn * sampleRate), rising: true);
        Fade(word, to - from, (int)(FadeOut * sampleRate), rising: false);
        return new PreparedTake(TakeOutcome.Word, Levelled(word, sampleRate));
    }

    /// <summary>
    /// The first and last loud frame of the word. A short sound on its own, away from any longer one, is a click
    /// (the tap that starts or ends a take, a knock on the table) and not part of it; close to one it is a
    /// consonant's burst and is.
    /// </summary>
    private static (int First, int Last)? WordSpan(double[] levels, double threshold)
    {
        var runs = new List<(int From, int To)>();
        for (var f = 0; f < levels.Length; f++)
        {
            if (levels[f] < threshold)
            {
                continue;
            }
            var to = f;
            while (to + 1 < levels.Length && levels[to + 1] >= threshold)
            {
                to++;
            }
            runs.Add((f, to));
            f = to;
        }
        var shortest = (int)Math.Ceiling(ShortestSound / Frame);
        var near = (int)Math.Ceiling(BurstReach / Frame);
        var sounds = runs.Where(r => r.To - r.From + 1 >= shortest).ToList();
        var word = runs.Where(r => sounds.Any(s => r.From <= s.To + near && r.To >= s.From - near)).ToList();
        return word.Count == 0 ? null : (word[0].From, word[^1].To);
    }

    private static double[] FrameLevels(float[] samples, int frame)
    {
        var levels = new double[(samples.Length + frame - 1) / frame];
        for (var f = 0; f < levels.Length; f++)
        {
            levels[f] = Level(samples, f * frame, Math.Min(frame, samples.Length - f * frame));
        }
        return levels;
    }

    private static double Level(float[] samples, int start, int count)
    {
        double sum = 0;
        for (var i = start; i < start + count; i++)
        {
            sum += samples[i] * samples[i];
        }
        return 10 * Math.Log10(Math.Max(sum / count, 1e-12));
    }

    /// <summary>A low percentile of the frame levels: the room's noise, whatever the word does.</summary>
    private static double NoiseFloor(double[] levels)
    {
        var sorted = (double[])levels.Clone();
        Array.Sort(sorted);
        return sorted[(int)(NoisePercentile * (sorted.Length - 1))];
    }

    /// <summary>
    /// Walks back from the word's first loud frame while a frame-long stretch starting earlier still stands out of
    /// the noise: the word's first sound is where that stops. A quiet onset (a soft consonant, a rising vowel) is
    /// kept, and the pause before it is not.
    /// </summary>
    private static int FirstSound(float[] samples, int loudFrame, int frame, double rise, int sampleRate)
    {
        var step = Math.Max(1, (int)(Step * sampleRate));
        var earliest = Math.Max(0, loudFrame - (int)(LongestRise * sampleRate));
        var start = loudFrame;
        while (start - step >= earliest && Level(samples, start - step, Math.Min(frame, samples.Length - start + step)) > rise)
        {
            start -= step;
        }
        return start;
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

    /// <summary>Rumble below the voice taken away, as in the shipped clips; it would count as sound otherwise.</summary>
    private static float[] HighPassed(float[] samples, int sampleRate)
    {
        var filter = Biquad.HighPass(HighPassHz, sampleRate);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)filter.Next(samples[i]);
        }
        return samples;
    }

    /// <summary>A half-sine fade over <paramref name="length"/> samples from <paramref name="start"/> (rising) or up to it.</summary>
    private static void Fade(float[] word, int start, int length, bool rising)
    {
        length = Math.Min(length, rising ? word.Length : start);
        for (var i = 0; i < length; i++)
        {
            var g = (float)Math.Sin(0.5 * Math.PI * i / length);
            word[rising ? start + i : start - 1 - i] *= g;
        }
    }

    /// <summary>
    /// Brings the word to the target loudness with its true peak under the ceiling. Limiting the peaks takes a
    /// little loudness back, so the gain before the limiter is found by secant steps on the measured loudness (which
    /// only rises with the gain). Whatever the limiter's smoothing leaves over the ceiling is taken off the whole.
    /// </summary>
    private static float[] Levelled(float[] word, int sampleRate)
    {
        var peaks = TruePeak.PerSample(word);
        var ceiling = Math.Pow(10, (CeilingDbtp - LimiterMarginDb) / 20);
        var gainDb = Math.Min(TargetLufs - LoudnessMeter.OfWord(word, sampleRate), MaxGainDb);
        float[] best = word;
        var bestMiss = double.PositiveInfinity;
        (double Gain, double Lufs)? previous = null;
        for (var pass = 0; pass < 10; pass++)
        {
            var levelled = PeakLimiter.Apply(word, peaks, Math.Pow(10, gainDb / 20), ceiling, sampleRate);
            var lufs = LoudnessMeter.OfWord(levelled, sampleRate);
            if (Math.Abs(lufs - TargetLufs) < bestMiss)
            {
                (best, bestMiss) = (levelled, Math.Abs(lufs - TargetLufs));
            }
            if (bestMiss < 0.05 || (gainDb >= MaxGainDb && lufs < TargetLufs))
            {
                break;
            }
            var slope = previous is { } p && p.Gain != gainDb ? Math.Clamp((lufs - p.Lufs) / (gainDb - p.Gain), 0.1, 1) : 1;
            previous = (gainDb, lufs);
            gainDb = Math.Min(gainDb + (TargetLufs - lufs) / slope, MaxGainDb);
        }
        var over = TruePeak.Of(best) / Math.Pow(10, CeilingDbtp / 20);
        if (over > 1)
        {
            for (var i = 0; i < best.Length; i++)
            {
                best[i] = (float)(best[i] / over);
            }
        }
        return best;
    }
}
