namespace Duga.Tests.Support;

/// <summary>
/// Where a known clip is heard in a recording: the normalised cross-correlation of the two, at its best lag. A clip
/// played as it is scores near 1 where it lies; another clip, or silence, scores far lower.
/// </summary>
public static class HeardClip
{
    /// <summary>Both signals are averaged down by this much first: a word's shape survives, and the search is quick.</summary>
    private const int Decimation = 4;

    /// <summary>The samples of an Ogg Vorbis clip, mixed to mono.</summary>
    public static float[] Decode(string oggFile)
    {
        using var reader = new NVorbis.VorbisReader(oggFile);
        var all = new List<float>();
        var buffer = new float[4096 * reader.Channels];
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i + reader.Channels <= n; i += reader.Channels)
            {
                var sum = 0f;
                for (var c = 0; c < reader.Channels; c++)
                {
                    sum += buffer[i + c];
                }
                all.Add(sum / reader.Channels);
            }
        }
        return [.. all];
    }

    /// <summary>The best score (0..1) and the time in seconds at which the clip starts in the recording there.</summary>
    public static (double Score, double AtSeconds) Find(float[] recording, float[] clip, int sampleRate)
    {
        var x = Decimated(recording);
        var c = Decimated(clip);
        if (c.Length == 0 || x.Length < c.Length)
        {
            return (0, 0);
        }
        var clipNorm = Math.Sqrt(c.Sum(v => v * v));
        // The energy of the stretch of recording under the clip, slid along.
        var energy = 0.0;
        for (var i = 0; i < c.Length; i++)
        {
            energy += x[i] * x[i];
        }
        var (best, at) = (0.0, 0);
        for (var lag = 0; lag + c.Length <= x.Length; lag++)
        {
            if (lag > 0)
            {
                energy += x[lag + c.Length - 1] * x[lag + c.Length - 1] - x[lag - 1] * x[lag - 1];
            }
            if (energy <= 1e-9)
            {
                continue;
            }
            double dot = 0;
            for (var i = 0; i < c.Length; i++)
            {
                dot += x[lag + i] * c[i];
            }
            var score = dot / (clipNorm * Math.Sqrt(energy));
            if (score > best)
            {
                (best, at) = (score, lag);
            }
        }
        return (best, (double)at * Decimation / sampleRate);
    }

    private static double[] Decimated(float[] samples)
    {
        var result = new double[samples.Length / Decimation];
        for (var i = 0; i < result.Length; i++)
        {
            double sum = 0;
            for (var k = 0; k < Decimation; k++)
            {
                sum += samples[i * Decimation + k];
            }
            result[i] = sum / Decimation;
        }
        return result;
    }
}
