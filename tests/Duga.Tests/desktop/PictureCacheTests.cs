/*
 * Tests the picture cache against real files in a temporary folder. The constructor writes one red
 * SVG and opens a library on it; each Session then stands for a new run that shares just the
 * folder and the list of messages. Draw asks for the pixels and waits for the cache to finish
 * writing, so a test can look at the folder straight after. Hits and Misses tell whether a picture
 * came from disk, and Expected draws the same SVG without the cache for comparison.
 */
using Duga.Desktop;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Desktop;

/// <summary>
/// Pictures kept on disk between runs: read back exactly as drawn, drawn anew when their file's content (not its
/// date) changed or their entry is damaged, and never a reason for a picture not to show.
/// </summary>
public sealed class PictureCacheTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-picture-cache-").FullName;
    private readonly string svgFile;
    private readonly PictureLibrary library;
    private readonly Picture picture;
    /// <summary>
    /// What the caches reported, over all sessions of one test; empty means that none of them
    /// complained.
    /// </summary>
    private readonly List<string> said = [];

    private const string Red = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><circle cx=\"5\" cy=\"5\" r=\"4\" fill=\"#FF0000\"/></svg>";

    public PictureCacheTests()
    {
        var art = Directory.CreateDirectory(Path.Combine(dir, "art")).FullName;
        svgFile = Path.Combine(art, "ball.svg");
        File.WriteAllText(svgFile, Red);
        library = new PictureLibrary(art);
        picture = new Picture("test/ball", svgFile, null);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string CacheDir => Path.Combine(dir, "cache");

    /// <summary>A new run's cache: nothing of the last run but its folder.</summary>
    private PictureCache Session(string? folder = null, long cap = PictureCache.DefaultCap) =>
        new(folder ?? CacheDir, m =>
        {
            // The list is not thread-safe, and the lock lets a cache report from whichever thread
            // it writes on.
            lock (said)
            {
                said.Add(m);
            }
        }, cap);

    /// <summary>
    /// Without the Flush a test could count, spoil or delete entries before they are written. A
    /// write still unfinished after ten seconds fails the test here.
    /// </summary>
    private Pixels Draw(PictureCache cache, int w = 40, int h = 30)
    {
        var p = cache.Svg(picture, library, false, w, h);
        Assert.True(cache.Flush(TimeSpan.FromSeconds(10)));
        return p;
    }

    private static Pixels Expected(string svg, int w = 40, int h = 30) => Drawings.Svg(svg, w, h, false);

    private string[] Entries(string? folder = null) => Directory.GetFiles(folder ?? CacheDir);

    [Fact]
    public void APictureKeptByOneRunIsReadByTheNextExactlyAsDrawn()
    {
        // The first run finds nothing and writes; the second has a cache object of its own, so its
        // hit can come only from the folder.
        var first = Session();
        Assert.Equal(Expected(Red).Rgba, Draw(first).Rgba);
        Assert.Equal((0, 1), (first.Hits, first.Misses));
        var next = Session();
        Assert.Equal(Expected(Red).Rgba, Draw(next).Rgba);
        Assert.Equal((1, 0), (next.Hits, next.Misses));
        // Another size is another picture.
        Assert.Equal(Expected(Red, 30, 40).Rgba, Draw(next, 30, 40).Rgba);
        // 40x30 and 30x40 have the same number of pixels, so mixing them up would not show in the
        // length of the entry; the size itself has to tell them apart.
        Assert.Equal(1, next.Misses);
        Assert.Equal(2, Entries().Length);
        Assert.Empty(said);
    }

    /// <summary>
    /// Each row spoils a good entry in one way. An entry is 44 bytes of header and four bytes a
    /// pixel, so at 40x30 it has 4844 bytes: "cut short" leaves 2422, "header only" leaves no
    /// pixel, and Length - 3 lands in the last pixel. The fixed seed gives the same random bytes on
    /// every run.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages() => new()
    {
        { "empty", _ => [] },
        { "cut short", b => b[..(b.Length / 2)] },
        { "header only", b => b[..44] },
        { "wrong magic", b => Flip(b, 0) },
        { "another format", b => Flip(b, 8) },
        { "wrong width in the header", b => Flip(b, 12) },
        { "another picture's key", b => Flip(b, 25) },
        { "a pixel changed", b => Flip(b, b.Length - 3) },
        { "random bytes of the same length", b => new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), b.Length) },
        { "longer than written", b => [.. b, 0, 0, 0, 0] },
    };

    /// <summary>
    /// XOR with a value other than zero is sure to change the byte. It works on a copy because the
    /// test compares the good bytes again afterwards.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedEntryIsDrawnAnewAndReplaced(string damage, Func<byte[], byte[]> spoil)
    {
        Draw(Session());
        var entry = Assert.Single(Entries());
        var good = File.ReadAllBytes(entry);
        File.WriteAllBytes(entry, spoil(good));

        var run = Session();
        Assert.Equal(Expected(Red).Rgba, Draw(run).Rgba);
        // Assert.True is used for its message, which names the damage in a failure.
        Assert.True(run.Misses == 1, damage);
        // The new entry must have the old name's place and the same bytes, with nothing left
        // beside it.
        Assert.Equal(good, File.ReadAllBytes(Assert.Single(Entries())));
        // A third run's hit shows that the replacement can be read, not merely that it was
        // written.
        var after = Session();
        Draw(after);
        Assert.Equal(1, after.Hits);
        Assert.Empty(said);
    }

    [Theory]
    [MemberData(nameof(NonFiles.Kinds), MemberType = typeof(NonFiles))]
    public async Task WhatIsNotARegularFileAtAnEntrysNameIsAMissAndReplaced(string what)
    {
        Draw(Session());
        var entry = Assert.Single(Entries());
        File.Delete(entry);
        NonFiles.Plant(entry, what, dir);
        // A FIFO opened for reading would wait for a writer for ever: the draw is bounded.
        var run = Session();
        var drawn = await Task.Run(() => Draw(run)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Expected(Red).Rgba, drawn.Rgba);
        Assert.Equal(1, run.Misses);
        Assert.Empty(said);
        Assert.Equal(PathKind.Regular, FileKind.Of(entry));
        // No link target means that a planted link was itself replaced, not written through.
        Assert.Null(new FileInfo(entry).LinkTarget);
        var next = Session();
        Draw(next);
        Assert.Equal((1, 0), (next.Hits, next.Misses));
    }

    [Fact]
    public void EntriesAndTheirFoldersAreTheUsersAlone()
    {
        // Neither "new" nor "new/cache" exists yet, so the cache makes both and the mode of each
        // can be checked.
        var folder = Path.Combine(dir, "new", "cache");
        Draw(Session(folder));
        Assert.Equal(PrivateFiles.FileMode, UnixModes.Of(Assert.Single(Entries(folder))));
        Assert.Equal(PrivateFiles.FolderMode, UnixModes.Of(folder));
        Assert.Equal(PrivateFiles.FolderMode, UnixModes.Of(Path.Combine(dir, "new")));
    }

    [Fact]
    public void TheSameContentUnderANewDateIsStillKept()
    {
        var run = Session();
        Draw(run);
        File.SetLastWriteTimeUtc(svgFile, DateTime.UtcNow.AddHours(1));
        Assert.Equal(Expected(Red).Rgba, Draw(run).Rgba);
        // One miss from the first draw and one hit from the second: the new date alone did not
        // cause a redraw, even within one run.
        Assert.Equal((1, 1), (run.Hits, run.Misses));
        var next = Session();
        Draw(next);
        Assert.Equal((1, 0), (next.Hits, next.Misses));
    }

    [Fact]
    public void ChangedContentOfTheSameLengthIsDrawnAnew()
    {
        var run = Session();
        Draw(run);
        // The two colours have equally many characters, so the file's length cannot give the
        // change away.
        var green = Red.Replace("#FF0000", "#00FF00", StringComparison.Ordinal);
        File.WriteAllText(svgFile, green);
        Assert.Equal(Expected(green).Rgba, Draw(run).Rgba);
        Assert.Equal((0, 2), (run.Hits, run.Misses));
        // The red one is still there for a file that changes back.
        Assert.Equal(2, Entries().Length);
        Assert.Equal(Expected(green).Rgba, Draw(Session()).Rgba);
    }

    [Fact]
    public void AReadOnlyFolderServesWhatItHoldsAndKeepsNothingNewWithOneWord()
    {
        Draw(Session());
        var kept = Entries();
        using var folder = FaultyFolder.ReadOnly(d =>
        {
            foreach (var f in kept)
            {
                File.Copy(f, Path.Combine(d, Path.GetFileName(f)));
            }
        });
        // The folder already holds the 40x30 entry, which is served without a word. The two sizes
        // after it cannot be written: both are still drawn, but just one message is reported.
        var run = Session(folder.Dir);
        Assert.Equal(Expected(Red).Rgba, Draw(run).Rgba);
        Assert.Equal(1, run.Hits);
        Assert.Empty(said);
        Assert.Equal(Expected(Red, 20, 20).Rgba, Draw(run, 20, 20).Rgba);
        Assert.Equal(Expected(Red, 21, 21).Rgba, Draw(run, 21, 21).Rgba);
        Assert.Single(said);
        Assert.Single(Entries(folder.Dir));
    }

    [Fact]
    public void AFullDiskOnlyMeansNothingIsKept()
    {
        using var folder = FaultyFolder.Full(new Dictionary<string, string>());
        var run = Session(Path.Combine(folder.Dir, "cache"));
        for (var size = 60; size < 64; size++)
        {
            Assert.Equal(Expected(Red, size, size).Rgba, Draw(run, size, size).Rgba);
        }
        // Every write tried and ended (and no file of the full disk still open when it is unmounted).
        Assert.True(run.Flush(TimeSpan.FromSeconds(10)));
        // Four pictures failed to be kept, and the user hears of it once.
        Assert.Single(said);
        // Looks for ".px" anywhere in the name, so a half-written file with a further ending would
        // be caught too.
        Assert.DoesNotContain(Directory.EnumerateFiles(folder.Dir, "*", SearchOption.AllDirectories), f => f.Contains(".px", StringComparison.Ordinal));
    }

    [Fact]
    public async Task NoReaderEverSeesHalfAnEntry()
    {
        // An entry of this size is 700 * 700 * 4 + 44 = 1,960,044 bytes, long enough to write that
        // the watcher has a chance of seeing it grow if it were written in place.
        const int side = 700;
        // The length of a finished entry, or -1 until the first is written; the watcher judges
        // nothing before then. Both threads use it, hence the Volatile calls.
        var whole = -1L;
        // Filled by the watcher alone and read only after the watcher has ended, so it needs no
        // lock.
        var partial = new List<long>();
        using var stop = new CancellationTokenSource();
        var watcher = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var f in Directory.Exists(CacheDir) ? Directory.GetFiles(CacheDir, "*.px") : [])
                {
                    long length;
                    try
                    {
                        length = new FileInfo(f).Length;
                    }
                    catch (FileNotFoundException)
                    {
                        // Removed by the loop below between the listing and the look: not half an entry.
                        continue;
                    }
                    if (Volatile.Read(ref whole) > 0 && length != Volatile.Read(ref whole))
                    {
                        partial.Add(length);
                    }
                }
            }
        });
        Draw(Session(), side, side);
        Volatile.Write(ref whole, new FileInfo(Assert.Single(Entries())).Length);
        for (var i = 0; i < 15; i++)
        {
            // With the entry gone, each new session must draw and write it again, which gives the
            // watcher fifteen writes to look at.
            File.Delete(Assert.Single(Entries()));
            Draw(Session(), side, side);
        }
        await stop.CancelAsync();
        await watcher;
        Assert.Empty(partial);
        // Nor is a temporary file left behind.
        Assert.Single(Entries());
    }

    [Fact]
    public void TheFolderKeepsUnderItsCapDroppingTheLongestUnused()
    {
        // Room for two of these entries (44 bytes of header and the pixels), not three.
        var run = Session(cap: 8000);
        Draw(run, 30, 30);
        Draw(run, 31, 31);
        // A use makes the first one the more recent.
        Draw(run, 30, 30);
        // The three entries take 3644, 3888 and 4140 bytes. The first two make 7532 and fit under
        // 8000; the third makes 11672, and dropping the 31x31 one leaves 7784.
        Draw(run, 32, 32);
        var lengths = Entries().Select(f => new FileInfo(f).Length).Order().ToArray();
        Assert.Equal(new long[] { 44 + 30 * 30 * 4, 44 + 32 * 32 * 4 }, lengths);
    }

    [Fact]
    public void WithoutAFolderPicturesAreDrawnAsBefore()
    {
        var none = new PictureCache(null, said.Add);
        Assert.Equal(Expected(Red).Rgba, Draw(none).Rgba);
        // With no folder nothing is looked up, so a draw counts neither as a hit nor as a miss.
        Assert.Equal((0, 0), (none.Hits, none.Misses));
        Assert.False(Directory.Exists(CacheDir));
    }
}
