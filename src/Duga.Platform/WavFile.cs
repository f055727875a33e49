using System.Buffers.Binary;

namespace Duga.Platform;

/// <summary>Mono 16-bit PCM WAV files: what the app writes of sounds it records, and reads back.</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>The longest sound taken from a file: a spoken word lasts a second or two, a recording at most three.</summary>
    public const double MaxSeconds = 10;

    /// <summary>The largest file read: ten seconds of the largest accepted format, with room for other chunks.</summary>
    public const long MaxBytes = 4L << 20;

    /// <summary>The rates a file may have: the microphone's (what the app records at) and the shipped clips'.</summary>
    public static readonly IReadOnlyList<int> Rates = [48000, 44100];

    /// <summary>Mono, as the app records, or stereo, of which the first channel is taken.</summary>
    public const int MaxChannels = 2;

    /// <summary>The samples (the first channel) and rate of a sound file the app may play; null when it is not one.</summary>
    public static (float[] Samples, int SampleRate)? Read(string path) => Read(path, out _);

    /// <summary>
    /// The samples and rate of a 16-bit PCM file of an accepted rate, at most <see cref="MaxSeconds"/> long; null,
    /// with what is wrong in a few words, for anything else. Only a regular file (a link to one counts) is opened,
    /// and only when it is small enough, so a FIFO, a device or a huge file is refused without a read.
    /// </summary>
    public static (float[] Samples, int SampleRate)? Read(string path, out string? problem)
    {
        switch (FileKind.Of(path))
        {
            case PathKind.Missing:
                problem = "is missing";
                return null;
            case PathKind.Directory or PathKind.Other:
                problem = "is not a regular file";
                return null;
        }
        if (SmallFile.Read(path, MaxBytes, out problem) is not { } bytes)
        {
            return null;
        }
        if (Decode(bytes, out problem) is not { } wav)
        {
            return null;
        }
        if (!Rates.Contains(wav.SampleRate))
        {
            problem = $"has a rate of {wav.SampleRate} Hz (only {string.Join(" or ", Rates)} Hz are played)";
            return null;
        }
        if (wav.Samples.Length > MaxSeconds * wav.SampleRate)
        {
            problem = $"is longer than {MaxSeconds} seconds";
            return null;
        }
        return wav;
    }

    /// <summary>The samples (the first channel) and rate of 16-bit PCM WAV bytes; null when they are not exactly that.</summary>
    public static (float[] Samples, int SampleRate)? Decode(ReadOnlySpan<byte> b) => Decode(b, out _);

    /// <summary>
    /// Every chunk must lie inside the bytes (a size that runs past the end, the data's included, is refused, and no
    /// size can overflow the arithmetic); the format must come before the data and be 16-bit PCM of one or two
    /// channels with a matching frame size.
    /// </summary>
    public static (float[] Samples, int SampleRate)? Decode(ReadOnlySpan<byte> b, out string? problem)
    {
        problem = "is not a 16-bit PCM WAV file";
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
        {
            return null;
        }
        int channels = 0, rate = 0, bits = 0, frameBytes = 0;
        long at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice((int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(int)(at + 4)..]);
            var body = (int)at + 8;
            if (body + size > b.Length)
            {
                problem = $"has a chunk larger than the file ({size} bytes from byte {body} of {b.Length})";
                return null;
            }
            var chunk = b.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || BinaryPrimitives.ReadInt16LittleEndian(chunk) != 1)
                {
                    return null;
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                frameBytes = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (channels is < 1 or > MaxChannels || bits != 16 || frameBytes != channels * 2 || rate < 1)
                {
                    problem = $"is not 16-bit PCM of one or two channels ({channels} channels of {bits} bits)";
                    return null;
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    return null;
                }
                var frames = chunk.Length / frameBytes;
                if (frames == 0)
                {
                    problem = "holds no sound";
                    return null;
                }
                var samples = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * frameBytes)..]) / 32768f;
                }
                problem = null;
                return (samples, rate);
            }
            at = body + size + (size & 1);
        }
        return null;
    }
}
