namespace Duga.Voice;

/// <summary>
/// A look-ahead limiter on the true peak: around each moment that would pass the ceiling the gain dips just enough,
/// sliding down over the ramp before it and back up after, so loud moments are turned down whole rather than
/// clipped or rounded off, and the rest of the word keeps its level.
/// </summary>
public static class PeakLimiter
{
    /// <summary>Half the time over which the gain turns down and back up.</summary>
    private const double RampSeconds = 0.01;

    /// <summary>
    /// The samples times the gain, with the stretches around the peaks turned down. <paramref name="peaks"/> are
    /// the samples' own true peaks (<see cref="TruePeak.PerSample"/>) before the gain.
    /// </summary>
    public static float[] Apply(ReadOnlySpan<float> samples, double[] peaks, double gain, double ceiling, int sampleRate)
    {
        var n = samples.Length;
        var need = new double[n];
        var any = false;
        for (var i = 0; i < n; i++)
        {
            need[i] = peaks[i] * gain > ceiling ? ceiling / (peaks[i] * gain) : 1;
            any |= need[i] < 1;
        }
        var result = new float[n];
        if (!any)
        {
            for (var i = 0; i < n; i++)
            {
                result[i] = (float)(samples[i] * gain);
            }
            return result;
        }
        var half = Math.Max(1, (int)(RampSeconds * sampleRate));
        var lowest = SlidingMinimum(need, half);
        // Averaged over the same window, every gain is at most what each sample within the window needs.
        var width = 2 * half + 1;
        double sum = 0;
        for (var k = -half; k <= half; k++)
        {
            sum += lowest[Math.Clamp(k, 0, n - 1)];
        }
        for (var i = 0; i < n; i++)
        {
            result[i] = (float)(samples[i] * gain * sum / width);
            sum += lowest[Math.Min(i + half + 1, n - 1)] - lowest[Math.Max(i - half, 0)];
        }
        return result;
    }

    /// <summary>The smallest value within <paramref name="half"/> places either side of each, by a monotonic queue.</summary>
    private static double[] SlidingMinimum(double[] values, int half)
    {
        var n = values.Length;
        var result = new double[n];
        // Indices whose values rise from head to tail; each enters and leaves once.
        var queue = new int[n];
        int head = 0, tail = 0;
        for (var j = 0; j < n + half; j++)
        {
            if (j < n)
            {
                while (tail > head && values[queue[tail - 1]] >= values[j])
                {
                    tail--;
                }
                queue[tail++] = j;
            }
            var i = j - half;
            if (i < 0)
            {
                continue;
            }
            while (queue[head] < i - half)
            {
                head++;
            }
            result[i] = values[queue[head]];
        }
        return result;
    }
}
