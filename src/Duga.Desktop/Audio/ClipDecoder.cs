using Duga.Platform;

namespace Duga.Desktop;

/// <summary>
/// A sound file as mono float samples at the given rate: Ogg Vorbis clips through NVorbis, the family's own
/// recordings (16-bit PCM .wav) through <see cref="WavFile"/>. Channels are averaged; another rate is converted
/// by linear interpolation, which is plenty for speech and short effects. What a clip holds before its first
/// sample at <see cref="Inaudible"/> or above is left out: the spoken words begin with a few milliseconds of
/// near-silence and a fade-in, and every one of them would delay the word after a tap. Null when the file cannot be
/// read.
/// </summary>
public static class ClipDecoder
{
    /// <summary>-60 dBFS: some 45 dB below the clips' loudness, nothing anyone hears.</summary>
    public const float Inaudible = 0.001f;

    public static float[]? Decode(string path, int rate)
    {
        var decoded = path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? WavFile.Read(path) : ReadVorbis(path);
        return decoded is { } d && d.SampleRate > 0 ? SkipSilentStart(Resample(d.Samples, d.SampleRate, rate)) : null;
    }

    /// <summary>The samples from the first one at <see cref="Inaudible"/> or above on; all of them when none is.</summary>
    public static float[] SkipSilentStart(float[] samples)
    {
        var first = Array.FindIndex(samples, s => Math.Abs(s) >= Inaudible);
        return first <= 0 ? samples : samples[first..];
    }

    private static (float[] Samples, int SampleRate)? ReadVorbis(string path)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(path);
            var channels = reader.Channels;
            if (channels < 1)
            {
                return null;
            }
            var mono = new List<float>((int)Math.Min(reader.TotalSamples, 10 * 60 * reader.SampleRate));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i + channels <= read; i += channels)
                {
                    float sum = 0;
                    for (var c = 0; c < channels; c++)
                    {
                        sum += buffer[i + c];
                    }
                    mono.Add(sum / channels);
                }
            }
            return ([.. mono], reader.SampleRate);
        }
        catch (Exception)
        {
            // A damaged or missing file makes a silent player, never a crash.
            return null;
        }
    }

    /// <summary>The samples at another rate; the same array when the rates agree.</summary>
    public static float[] Resample(float[] samples, int from, int to)
    {
        if (from == to || samples.Length == 0)
        {
            return samples;
        }
        var length = (int)Math.Max(1, (long)samples.Length * to / from);
        var result = new float[length];
        var step = (double)from / to;
        for (var i = 0; i < length; i++)
        {
            var at = i * step;
            var j = (int)at;
            var next = Math.Min(j + 1, samples.Length - 1);
            var t = (float)(at - j);
            result[i] = samples[Math.Min(j, samples.Length - 1)] * (1 - t) + samples[next] * t;
        }
        return result;
    }
}
