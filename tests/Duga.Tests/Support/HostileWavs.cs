using System.Buffers.Binary;

namespace Duga.Tests.Support;

/// <summary>
/// What may lie at a recording's path instead of a recording: WAV files whose header lies about the file, rates no
/// recording has, a FIFO, a link to an endless device, a file far too large (sparse, so it costs no disk).
/// </summary>
public static class HostileWavs
{
    public static TheoryData<string> Kinds() =>
    [
        "a chunk size that overflows", "1 Hz", "100 Hz", "a data size larger than the file", "a FIFO", "a link to /dev/zero", "300 MB of sound",
    ];

    private static byte[] Header(int rate, long dataBytes, uint? listSize = null)
    {
        var h = new byte[listSize is null ? 44 : 56];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), 16);
        var at = 36;
        if (listSize is { } size)
        {
            // A chunk between the format and the data whose size runs the reader's position round past zero.
            "LIST"u8.CopyTo(h.AsSpan(at));
            BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(at + 4), size);
            at += 12;
        }
        "data"u8.CopyTo(h.AsSpan(at));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(at + 4), (uint)Math.Min(uint.MaxValue, dataBytes));
        return h;
    }

    /// <summary>Puts the hostile thing at the path.</summary>
    public static void Plant(string file, string what)
    {
        var word = new byte[2 * 48000];
        switch (what)
        {
            case "a chunk size that overflows":
                File.WriteAllBytes(file, [.. Header(48000, word.Length, listSize: 0x7FFFFFF8), .. word]);
                break;
            case "1 Hz":
                File.WriteAllBytes(file, [.. Header(1, word.Length), .. word]);
                break;
            case "100 Hz":
                File.WriteAllBytes(file, [.. Header(100, word.Length), .. word]);
                break;
            case "a data size larger than the file":
                File.WriteAllBytes(file, [.. Header(48000, 100_000_000), .. word]);
                break;
            case "a FIFO":
                Fifo.Make(file);
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(file, ZeroDevice.Path);
                break;
            case "300 MB of sound":
                using (var f = new FileStream(file, FileMode.CreateNew))
                {
                    // Sparse: the test costs no disk.
                    f.Write(Header(48000, 300L << 20));
                    f.SetLength(f.Length + (300L << 20));
                }
                break;
            default:
                throw new ArgumentException(what);
        }
    }

    public static TheoryData<string> Plants() =>
    [
        "a chunk size that overflows", "1 Hz", "100 Hz", "a data size larger than the file", "a FIFO", "a link to /dev/zero", "300 MB of sound",
    ];
}
