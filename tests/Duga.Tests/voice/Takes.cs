namespace Duga.Tests.Voice;

/// <summary>
/// Realistic takes for the own-voice clean-up: a word over a room's noise, as a microphone hears it. The noise is
/// pink (equal power per octave, most of it low, like a room's hum and air), at a given RMS level.
/// </summary>
public static class Takes
{
    public const int Rate = 48000;

    public static double Db(double level) => 20 * Math.Log10(level);

    public static double Linear(double db) => Math.Pow(10, db / 20);

    /// <summary>Pink noise at <paramref name="rmsDb"/> dBFS RMS (a few one-pole stages shaping white noise).</summary>
    public static float[] RoomNoise(double seconds, double rmsDb, int seed, int rate = Rate)
    {
        var random = new Random(seed);
        var noise = new double[(int)(seconds * rate)];
        double b0 = 0, b1 = 0, b2 = 0;
        for (var i = 0; i < noise.Length; i++)
        {
            var white = random.NextDouble() * 2 - 1;
            b0 = 0.99765 * b0 + white * 0.0990460;
            b1 = 0.96300 * b1 + white * 0.2965164;
            b2 = 0.57000 * b2 + white * 1.0526913;
            noise[i] = b0 + b1 + b2 + white * 0.1848;
        }
        var mean = noise.Average();
        var rms = Math.Sqrt(noise.Select(v => (v - mean) * (v - mean)).Average());
        var scale = Linear(rmsDb) / rms;
        return noise.Select(v => (float)((v - mean) * scale)).ToArray();
    }

    /// <summary>
    /// A two-syllable voiced word: ten harmonics of a falling pitch, rising over 15 ms, a dip between the syllables,
    /// dying away over its last 80 ms; its sample peak at <paramref name="peakDb"/> dBFS.
    /// </summary>
    /// <remarks>
    /// With <paramref name="burstDb"/>, the word opens with a plosive's burst: 6 ms of noise that far above the
    /// vowel's peak, before the vowel starts, so that its peaks, not the vowel's, are what would pass the ceiling.
    /// </remarks>
    public static float[] Word(double seconds, double peakDb, double pitch = 210, double? burstDb = null, int rate = Rate)
    {
        var vowel = Vowel(seconds, pitch, rate);
        if (burstDb is { } b)
        {
            var random = new Random(3);
            var burst = (int)(0.006 * rate);
            var opening = new float[burst + vowel.Length];
            for (var i = 0; i < burst; i++)
            {
                opening[i] = (float)(Linear(b) * (random.NextDouble() * 2 - 1) * Math.Exp(-(double)i / burst));
            }
            vowel.CopyTo(opening, burst);
            vowel = opening;
        }
        var scale = Linear(peakDb) / vowel.Max(MathF.Abs);
        return vowel.Select(v => (float)(v * scale)).ToArray();
    }

    /// <summary>The vowel's peak is 1.</summary>
    private static float[] Vowel(double seconds, double pitch, int rate)
    {
        var word = new double[(int)(seconds * rate)];
        double phase = 0;
        for (var i = 0; i < word.Length; i++)
        {
            var t = (double)i / rate;
            var f0 = pitch * (1 - 0.15 * t / seconds);
            phase += 2 * Math.PI * f0 / rate;
            double v = 0;
            for (var k = 1; k <= 10; k++)
            {
                v += Math.Sin(k * phase) / k;
            }
            var rise = Math.Min(1, t / 0.015);
            var attack = 0.5 - 0.5 * Math.Cos(Math.PI * rise);
            var syllables = 0.65 + 0.35 * Math.Cos(2 * Math.PI * (t / seconds - 0.25) * 2);
            var release = Math.Min(1, Math.Exp(-(t - (seconds - 0.08)) / 0.015));
            word[i] = v * attack * syllables * release;
        }
        var peak = word.Max(Math.Abs);
        return word.Select(v => (float)(v / peak)).ToArray();
    }

    /// <summary>A shipped clip decoded, as a real voice's word (with its consonants) to record.</summary>
    public static float[] ShippedWord(string path, out int rate)
    {
        using var reader = new NVorbis.VorbisReader(Path.Combine(AppContext.BaseDirectory, "content", "voice", path));
        var all = new float[reader.TotalSamples * reader.Channels];
        var read = reader.ReadSamples(all, 0, all.Length);
        rate = reader.SampleRate;
        var channels = reader.Channels;
        return Enumerable.Range(0, read / channels).Select(i => all[i * channels]).ToArray();
    }

    /// <summary>The word over the noise, starting <paramref name="at"/> seconds into a take of the given length.</summary>
    public static float[] Take(float[] word, double at, double seconds, double noiseDb, int seed = 7, int rate = Rate)
    {
        var take = RoomNoise(seconds, noiseDb, seed, rate);
        var start = (int)(at * rate);
        for (var i = 0; i < word.Length && start + i < take.Length; i++)
        {
            take[start + i] += word[i];
        }
        return take;
    }

    /// <summary>
    /// Where the clip's first sample lies in the take: the take's stretch that the clip's opening (past its fade)
    /// matches best. The room's noise is different everywhere, so only the right place matches.
    /// </summary>
    public static int PlaceInTake(float[] clip, float[] take, int rate = Rate)
    {
        var skip = (int)(0.01 * rate);
        var length = Math.Min((int)(0.06 * rate), clip.Length - skip);
        var pattern = clip.AsSpan(skip, length);
        double patternEnergy = 0;
        foreach (var v in pattern)
        {
            patternEnergy += v * v;
        }
        var best = -1;
        var bestScore = double.NegativeInfinity;
        for (var o = 0; o + length <= take.Length; o++)
        {
            double dot = 0, energy = 0;
            for (var k = 0; k < length; k++)
            {
                var t = take[o + k];
                dot += t * pattern[k];
                energy += t * t;
            }
            var score = dot / Math.Sqrt(energy * patternEnergy + 1e-30);
            if (score > bestScore)
            {
                (best, bestScore) = (o, score);
            }
        }
        Assert.True(bestScore > 0.8, $"the clip matches no stretch of the take (best {bestScore:F2})");
        return best - skip;
    }

    /// <summary>Where the word first becomes as loud as <paramref name="levelDb"/> (dBFS RMS over 5 ms).</summary>
    public static int RisesTo(float[] word, double levelDb, int rate = Rate)
    {
        var window = (int)(0.005 * rate);
        var threshold = Linear(levelDb) * Linear(levelDb) * window;
        double sum = 0;
        for (var i = 0; i < word.Length; i++)
        {
            sum += word[i] * word[i] - (i >= window ? word[i - window] * word[i - window] : 0);
            if (sum >= threshold)
            {
                return Math.Max(0, i - window + 1);
            }
        }
        return -1;
    }

    public static int LastSound(float[] word, double belowPeakDb)
    {
        var floor = word.Max(MathF.Abs) * Linear(-belowPeakDb);
        return Array.FindLastIndex(word, v => MathF.Abs(v) >= floor);
    }
}
