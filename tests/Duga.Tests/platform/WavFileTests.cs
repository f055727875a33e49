/*
 * Builds WAV files byte by byte, writes each to a temporary folder and checks what WavFile.Read
 * and ClipDurations.Of make of it. The two must agree: a refused file gives null from both, with a
 * reason from Read, and an accepted one gives the same length from both. Accepted and refused
 * bytes come from two tables, each fed to its own theory. Things that are not regular files, and a
 * 300 MB sparse file, have tests of their own which also measure the memory allocated on the
 * reading thread.
 */
using System.Buffers.Binary;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Platform;

/// <summary>
/// WAV files are what a family's recordings are kept as, and anything at a recording's path is read as one: only a
/// short 16-bit PCM file of the app's rates is taken, and a damaged, huge or endless one is refused without a crash,
/// a wait or the memory to hold it.
/// </summary>
public sealed class WavFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each one starts with an empty folder and can
    /// use the name word.wav again; FileMode.CreateNew below relies on that.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("duga-wav-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A chunk: its id, its stated size, then its body.</summary>
    private static byte[] Chunk(string id, byte[] body, long? statedSize = null)
    {
        var c = new byte[8 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        // The stated size may differ from the body, which is how the tables make chunks that lie
        // about their length; the cast to uint lets it go up to 0xFFFFFFFF.
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), (uint)(statedSize ?? body.Length));
        body.CopyTo(c, 8);
        return c;
    }

    /// <summary>
    /// The 16 bytes of a PCM format chunk. The frame size is derived from channels and bits (2
    /// channels of 16 bits give 4) unless frameBytes overrides it, and the bytes per second follow
    /// it, so 48000 Hz mono states 96000.
    /// </summary>
    private static byte[] Format(int rate, int channels = 1, int bits = 16, int? frameBytes = null)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(f, 1);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(2), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * (frameBytes ?? channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(12), (short)(frameBytes ?? channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(14), (short)bits);
        return f;
    }

    /// <summary>Frames counting up 1, 2, 3... in the first channel and down in the others.</summary>
    private static byte[] Samples(int frames, int channels = 1)
    {
        var d = new byte[frames * channels * 2];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                // Samples are interleaved: the second channel of the second frame lies at byte (1
                // * 2 + 1) * 2 = 6 and holds -2. Values wrap beyond 32767, which the ten-second
                // file reaches, so only its start is compared.
                BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan((i * channels + c) * 2), (short)(c == 0 ? i + 1 : -i - 1));
            }
        }
        return d;
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        // The RIFF size counts "WAVE" and the chunks but not its own eight-byte header: 100 mono
        // frames give 4 + 24 + 208 = 236 in a file of 244 bytes.
        return [.. "RIFF"u8, .. BitConverter.GetBytes(4 + body.Length), .. "WAVE"u8, .. body];
    }

    private static byte[] Valid(int rate = 48000, int frames = 100) => Riff(Chunk("fmt ", Format(rate)), Chunk("data", Samples(frames)));

    /// <summary>
    /// Each row pairs a name for the failure message with bytes that break a rule. The first stated
    /// size, 0x7FFFFFF8, passes the largest int once the 8 header bytes are added, and 0xFFFFFFFF
    /// is -1 if read as signed. Eleven seconds is refused here while ten is accepted below, so the
    /// two rows hold the length limit from both sides.
    /// </summary>
    public static TheoryData<string, byte[]> Refused() => new()
    {
        { "a chunk whose size overflows", Riff(Chunk("LIST", new byte[4], statedSize: 0x7FFFFFF8), Chunk("fmt ", Format(48000)), Chunk("data", Samples(100))) },
        { "a chunk of the largest size", Riff(Chunk("LIST", new byte[4], statedSize: 0xFFFFFFFF), Chunk("fmt ", Format(48000)), Chunk("data", Samples(100))) },
        { "a data size larger than the file", Riff(Chunk("fmt ", Format(48000)), Chunk("data", Samples(100), statedSize: 10_000_000)) },
        { "a format chunk running past the end", Riff(Chunk("fmt ", Format(48000), statedSize: 400)) },
        { "1 Hz", Valid(rate: 1) },
        { "100 Hz", Valid(rate: 100) },
        { "22050 Hz", Valid(rate: 22050) },
        { "a negative rate", Valid(rate: -48000) },
        { "eleven seconds", Valid(frames: 11 * 48000) },
        { "8-bit samples", Riff(Chunk("fmt ", Format(48000, bits: 8)), Chunk("data", Samples(100))) },
        { "three channels", Riff(Chunk("fmt ", Format(48000, channels: 3)), Chunk("data", Samples(100, 3))) },
        { "no channels", Riff(Chunk("fmt ", Format(48000, channels: 0, frameBytes: 2)), Chunk("data", Samples(100))) },
        { "a frame size that does not match", Riff(Chunk("fmt ", Format(48000, frameBytes: 1)), Chunk("data", Samples(100))) },
        { "data before the format", Riff(Chunk("data", Samples(100)), Chunk("fmt ", Format(48000))) },
        { "no data", Riff(Chunk("fmt ", Format(48000))) },
        { "no sound in the data", Riff(Chunk("fmt ", Format(48000)), Chunk("data", [])) },
        { "not RIFF", [.. "RIFX"u8, .. Valid()[4..]] },
        { "a header and nothing else", Valid()[..12] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFileThatIsNotAShortRecordingOfTheAppsFormatIsRefusedWithAReason(string what, byte[] bytes)
    {
        var path = Path.Combine(dir, "word.wav");
        File.WriteAllBytes(path, bytes);
        Assert.Null(WavFile.Read(path, out var problem));
        Assert.False(string.IsNullOrWhiteSpace(problem), what);
        // The duration is asked for separately from the samples, so it must turn down the same
        // files.
        Assert.Null(ClipDurations.Of(path));
    }

    [Theory]
    [MemberData(nameof(NonFiles.Kinds), MemberType = typeof(NonFiles))]
    [InlineData("a folder")]
    public async Task WhatIsNotARegularFileIsRefusedWithoutAWait(string what)
    {
        var path = Path.Combine(dir, "word.wav");
        if (what == "a folder")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            NonFiles.Plant(path, what, dir);
        }
        // A FIFO opened for reading would wait for a writer for ever, /dev/zero never ends: the read is bounded.
        var (wav, problem, seconds, allocated) = await Task.Run(() =>
        {
            // The counter belongs to one thread, so both readings are taken inside the task, on
            // the thread that does the read. WaitAsync turns a read that hangs into a failure
            // after ten seconds.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var wav = WavFile.Read(path, out var problem);
            var seconds = ClipDurations.Of(path);
            return (wav, problem, seconds, GC.GetAllocatedBytesForCurrentThread() - before);
        }).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(wav);
        Assert.Equal("is not a regular file", problem);
        Assert.Null(seconds);
        Assert.True(allocated < 1 << 20, $"the read took {allocated} bytes, as if it read the file");
    }

    [Fact]
    public void AHugeFileIsRefusedUnread()
    {
        // 300 MB of sound behind a valid header: a sparse file, so the test costs no disk.
        var path = Path.Combine(dir, "word.wav");
        const int dataBytes = 300 << 20;
        using (var f = new FileStream(path, FileMode.CreateNew))
        {
            f.Write(Riff(Chunk("fmt ", Format(48000)), Chunk("data", [], statedSize: dataBytes)));
            // The header written so far is 44 bytes; SetLength then stretches the file to match
            // the 300 MB its data chunk states, so the size alone is the reason to refuse it.
            f.SetLength(f.Length + dataBytes);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(WavFile.Read(path, out var problem));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 1 << 20, "the file was read into memory");
        Assert.Equal($"is larger than {WavFile.MaxBytes >> 20} MB", problem);
        Assert.Null(ClipDurations.Of(path));
    }

    /// <summary>
    /// Each row gives the bytes, then the rate and the number of frames expected. In the half-frame
    /// row 402 bytes of 4-byte frames make 100 whole ones, and the last 2 bytes are dropped.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Accepted() => new()
    {
        { "as the app records it", WavFile.Encode(Enumerable.Range(1, 480).Select(i => i / 32768f).ToArray(), 48000), 48000, 480 },
        { "stereo at the shipped clips' rate: the first channel", Riff(Chunk("fmt ", Format(44100, channels: 2)), Chunk("data", Samples(300, 2))), 44100, 300 },
        { "an odd-sized chunk before the data, padded", Riff(Chunk("fmt ", Format(48000)), Chunk("note", [1, 2, 3, 0]), Chunk("data", Samples(100))), 48000, 100 },
        { "a longer format chunk", Riff(Chunk("fmt ", [.. Format(48000), 0, 0]), Chunk("data", Samples(100))), 48000, 100 },
        { "half a stereo frame at the end, left out", Riff(Chunk("fmt ", Format(48000, channels: 2)), Chunk("data", [.. Samples(100, 2), 7, 0])), 48000, 100 },
        { "ten seconds", Valid(frames: 10 * 48000), 48000, 10 * 48000 },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void ARecordingOfTheAppsFormatIsReadSampleForSample(string what, byte[] bytes, int rate, int frames)
    {
        var path = Path.Combine(dir, "word.wav");
        File.WriteAllBytes(path, bytes);
        var read = WavFile.Read(path, out var problem);
        Assert.True(read is not null, $"{what}: {problem}");
        var (samples, sampleRate) = read.Value;
        Assert.Equal(rate, sampleRate);
        Assert.Equal(frames, samples.Length);
        // Dividing by 32768, a power of two, is exact in a float, so the samples can be compared
        // without a tolerance. The second stereo channel is negative, so mixing the channels or
        // taking the wrong one would fail here.
        Assert.Equal(Enumerable.Range(1, Math.Min(frames, 300)).Select(i => (float)(short)i / 32768f), samples.Take(300));
        Assert.Equal((double)frames / rate, ClipDurations.Of(path)!.Value, 6);
    }
}
