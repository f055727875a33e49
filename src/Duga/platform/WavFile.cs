/*
 * Converts between float samples and WAV bytes in memory; only Read touches the disk, passing the
 * whole file to Decode. Encode writes a fixed 44-byte header and then the samples, while Decode
 * walks the chunks one by one, so files with extra chunks are read too. Decode answers null for
 * content it does not accept, and Read also turns a missing or unreadable file into null.
 */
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
        // The RIFF size leaves out its own 8 leading bytes: 44 + data - 8.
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
            // Full scale is 32767, so 1 and -1 become 32767 and -32767; Decode divides by 32768,
            // so 1 comes back as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>The samples (the first channel) and rate of a 16-bit PCM file; null when it is not one.</summary>
    public static (float[] Samples, int SampleRate)? Read(string path)
    {
        try
        {
            return Decode(File.ReadAllBytes(path));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static (float[] Samples, int SampleRate)? Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
        {
            return null;
        }
        int channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b[(at + 4)..]);
            var body = at + 8;
            // Only the data chunk may claim more bytes than the file holds; it is cut to what is
            // there below.
            if (size < 0 || body + size > b.Length && !id.SequenceEqual("data"u8))
            {
                return null;
            }
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(b[body..]) != 1)
                {
                    return null;
                }
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format must come before the data, as the frame size depends on it.
                if (channels < 1 || rate < 1 || bits != 16)
                {
                    return null;
                }
                // A trailing partial frame is dropped: 10 bytes of stereo give 10 / 4 = 2 frames.
                var length = Math.Min(size, b.Length - body);
                var frames = length / (2 * channels);
                var samples = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(body + i * 2 * channels)..]) / 32768f;
                }
                return (samples, rate);
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 6.
            at = body + size + (size & 1);
        }
        return null;
    }
}
