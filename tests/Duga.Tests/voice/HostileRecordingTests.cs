using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Headless;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Voice;

/// <summary>
/// Whatever lies at a recording's path in the data folder, the colour button speaks: a file that is not a short
/// recording of the app's own format gives way to the shipped clip, with one line saying which file and why.
/// </summary>
public sealed class HostileRecordingTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("duga-hostile-").FullName;
    private readonly List<string> said = [];

    public void Dispose() => Directory.Delete(data, recursive: true);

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

    private static void Plant(string file, string what)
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
                File.CreateSymbolicLink(file, "/dev/zero");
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

    [Theory]
    [MemberData(nameof(Plants))]
    public async Task TheShippedClipIsSpokenInsteadAndThatIsSaidOnce(string what)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("isFirstTime", 0);
        var content = ContentPaths.Default();
        var s = new Session(new HeadlessOptions
        {
            Prefs = prefs,
            DataDir = data,
            Content = new ContentPaths(content.Root, null, m =>
            {
                lock (said)
                {
                    said.Add(m);
                }
            }),
        });
        var code = OwnVoicePage.SpokenLanguageCode();
        var relative = VoiceWiring.ClipPath("crvena", code, "Zenski");
        var file = Path.ChangeExtension(Path.Combine(data, relative), ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Plant(file, what);
        var shipped = ClipDurations.Of(Path.Combine(content.Root, relative))!.Value;
        var player = $"AudioScript.crvenaZenski{code}";

        // A read of a FIFO would wait for ever, one of /dev/zero would never end: the screen and the tap are bounded.
        var allocated = await Task.Run(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.Tap("Prepoznavanje boja");
            s.Tap("crvena Button");
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(allocated < 64 << 20, $"opening the game and speaking took {allocated >> 20} MB");
        Assert.Contains(player, Playing(s));
        s.Wait((int)(shipped * 1000) - 100);
        Assert.Contains(player, Playing(s));
        s.Wait(300);
        Assert.DoesNotContain(player, Playing(s));

        s.Tap("crvena Button");
        Assert.Contains(player, Playing(s));
        var line = Assert.Single(said);
        Assert.Contains(file, line);
        Assert.Contains("the app's own sound plays instead", line);
    }

    private static IEnumerable<string> Playing(Session s) =>
        s.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Select(p => p!.GetValue<string>());
}
