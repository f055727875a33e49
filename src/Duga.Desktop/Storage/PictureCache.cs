using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Text;
using Duga.Platform;

namespace Duga.Desktop;

/// <summary>
/// Pictures drawn in an earlier run, kept on disk as raw pixels, so a screen shown before needs no SVG read or drawn
/// again. An entry is named after everything that changes its pixels: the SVG as drawn (its content, not its date),
/// the size, the fill and the build. An entry that is damaged, cut short or not ours is drawn anew and replaced. The
/// folder is kept under a size cap, the longest unused entries going first. A folder that cannot be written only
/// means pictures are drawn as before; that is said once. Safe on any thread.
/// </summary>
public sealed class PictureCache
{
    /// <summary>Bump when pictures come out differently in a way the build stamp would not show.</summary>
    private const int Format = 1;

    public const long DefaultCap = 256L << 20;

    private static readonly byte[] Magic = "DUGAPIX\n"u8.ToArray();

    // Magic, format, width, height, key, checksum of the pixels.
    private const int HeaderSize = 8 + 4 + 4 + 4 + 16 + 8;

    private const string Extension = ".px";

    private readonly string? folder;
    private readonly long cap;
    private readonly Action<string> report;
    private readonly byte[] build;
    private readonly ConcurrentDictionary<(string File, string? Colour), ((long, long) Stamp, byte[] Hash)> hashes = new();
    private readonly Lock writeLock = new();
    private Task writes = Task.CompletedTask;
    private long writtenSinceTrim = long.MaxValue / 2;
    private int broken;
    private int hits;
    private int misses;

    /// <summary>A cache in the folder; null keeps nothing. Problems are said through report, once.</summary>
    public PictureCache(string? folder, Action<string> report, long cap = DefaultCap)
    {
        this.folder = folder;
        this.report = report;
        this.cap = cap;
        build = XxHash128.Hash(Encoding.UTF8.GetBytes(BuildStamp()));
    }

    /// <summary>Pictures read from the folder so far.</summary>
    public int Hits => Volatile.Read(ref hits);

    /// <summary>Pictures drawn because the folder had no good entry for them.</summary>
    public int Misses => Volatile.Read(ref misses);

    /// <summary>The picture fitted inside (or, with fill, covering) w x h: from the folder, else drawn and kept.</summary>
    public Pixels Svg(Picture picture, PictureLibrary library, bool fill, int w, int h)
    {
        // A picture drawn at run time changes with what it shows: keeping it would only fill the folder.
        if (folder is null || picture.Svg is not null)
        {
            return Drawings.Svg(library.SvgText(picture), w, h, fill);
        }
        var (hash, text) = ContentHash(picture, library);
        var key = Key(hash, fill, w, h);
        var path = Path.Combine(folder, Convert.ToHexStringLower(key) + Extension);
        if (Read(path, key, w, h) is { } kept)
        {
            Interlocked.Increment(ref hits);
            Queue(() => Touch(path));
            return kept;
        }
        Interlocked.Increment(ref misses);
        var drawn = Drawings.Svg(text ?? library.SvgText(picture), w, h, fill);
        if (Volatile.Read(ref broken) == 0)
        {
            Queue(() => Write(path, key, drawn));
        }
        return drawn;
    }

    /// <summary>Waits at most the given time for the entries still being written.</summary>
    public bool Flush(TimeSpan max)
    {
        Task last;
        lock (writeLock)
        {
            last = writes;
        }
        return last.Wait(max);
    }

    /// <summary>The hash of the SVG as drawn (palette colours put in), read again only when its file changed.</summary>
    private (byte[] Hash, string? Text) ContentHash(Picture picture, PictureLibrary library)
    {
        var stamp = FileStamp.Of(picture.File);
        var id = (picture.File, picture.Colour);
        if (hashes.TryGetValue(id, out var known) && known.Stamp == stamp)
        {
            return (known.Hash, null);
        }
        var text = library.SvgText(picture);
        var hash = XxHash128.Hash(Encoding.UTF8.GetBytes(text));
        hashes[id] = (stamp, hash);
        return (hash, text);
    }

    // 128-bit hashes of our own files, not a defence against forgery: the managed hash also keeps the system's
    // cryptography library from being loaded at start.
    private byte[] Key(byte[] content, bool fill, int w, int h)
    {
        Span<byte> all = stackalloc byte[16 + 16 + 13];
        build.CopyTo(all);
        content.CopyTo(all[16..]);
        BinaryPrimitives.WriteInt32LittleEndian(all[32..], Format);
        BinaryPrimitives.WriteInt32LittleEndian(all[36..], w);
        BinaryPrimitives.WriteInt32LittleEndian(all[40..], h);
        all[44] = fill ? (byte)1 : (byte)0;
        return XxHash128.Hash(all);
    }

    /// <summary>
    /// What the build draws with: the app's version, the drawing libraries' and the app file's own stamp, so a new
    /// build (even one at the same version) never shows what an older one drew.
    /// </summary>
    private static string BuildStamp()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Duga.Desktop.dll");
        var self = File.Exists(dll) ? dll : Environment.ProcessPath ?? "";
        var (ticks, length) = FileStamp.Of(self);
        return string.Join('|', AppVersion.Text, typeof(SkiaSharp.SKCanvas).Assembly.GetName().Version,
            typeof(Svg.Skia.SKSvg).Assembly.GetName().Version, ticks, length);
    }

    /// <summary>The entry's pixels, or null when it is missing or anything about it is not exactly what was written.</summary>
    private static Pixels? Read(string path, byte[] key, int w, int h)
    {
        // A miss is the common case on a first start: a look costs far less than the exception opening would throw.
        // Only a regular file is an entry: a FIFO would block the open, a device could be read for ever. Anything
        // else is a miss, and the entry written for it is renamed over it.
        if (FileKind.Of(path) != PathKind.Regular)
        {
            return null;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var size = (long)w * h * 4;
            if (file.Length != HeaderSize + size)
            {
                return null;
            }
            Span<byte> header = stackalloc byte[HeaderSize];
            file.ReadExactly(header);
            if (!header[..8].SequenceEqual(Magic)
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != Format
                || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != w
                || BinaryPrimitives.ReadInt32LittleEndian(header[16..]) != h
                || !header[20..36].SequenceEqual(key))
            {
                return null;
            }
            var rgba = GC.AllocateUninitializedArray<byte>((int)size);
            file.ReadExactly(rgba);
            return XxHash3.HashToUInt64(rgba) == BinaryPrimitives.ReadUInt64LittleEndian(header[36..]) ? new Pixels(w, h, rgba) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Writes go one after another, off the drawing threads: the picture is on screen before its entry is on disk.
    private void Queue(Action work)
    {
        lock (writeLock)
        {
            writes = writes.ContinueWith(_ => work(), TaskScheduler.Default);
        }
    }

    /// <summary>Writes the entry under a temporary name and renames it, so no reader ever sees half of one.</summary>
    private void Write(string path, byte[] key, Pixels p)
    {
        var temp = Path.Combine(folder!, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            PrivateFiles.CreateFolder(folder!);
            Span<byte> header = stackalloc byte[HeaderSize];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], Format);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], p.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header[16..], p.Height);
            key.CopyTo(header[20..]);
            BinaryPrimitives.WriteUInt64LittleEndian(header[36..], XxHash3.HashToUInt64(p.Rgba));
            // Not flushed to disk: an entry a power cut leaves short fails its checks and is drawn anew.
            using (var file = PrivateFiles.CreateNew(temp, bufferSize: 0))
            {
                file.Write(header);
                file.Write(p.Rgba);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Delete(temp);
            if (Interlocked.Exchange(ref broken, 1) == 0)
            {
                report($"drawn pictures are not kept for the next start ({e.Message})");
            }
            return;
        }
        // The folder is looked over at the first write of a run, then after every quarter of the cap written.
        writtenSinceTrim += p.Rgba.Length;
        if (writtenSinceTrim > cap / 4)
        {
            writtenSinceTrim = 0;
            Trim();
        }
    }

    /// <summary>A hit counts as a use: the entries left unused longest are the ones the cap removes.</summary>
    private static void Touch(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that can be read but not written still serves its entries.
        }
    }

    /// <summary>Removes the longest unused entries over the cap, and temporary files a stopped run left.</summary>
    private void Trim()
    {
        try
        {
            var entries = new List<FileInfo>();
            foreach (var f in new DirectoryInfo(folder!).EnumerateFiles())
            {
                if (f.Name.EndsWith(Extension, StringComparison.Ordinal))
                {
                    entries.Add(f);
                }
                else if (f.Name.EndsWith(".tmp", StringComparison.Ordinal) && f.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1))
                {
                    Delete(f.FullName);
                }
            }
            long total = 0;
            foreach (var f in entries.OrderByDescending(f => f.LastWriteTimeUtc))
            {
                total += f.Length;
                if (total > cap)
                {
                    Delete(f.FullName);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Looked over again after the next quarter of the cap.
        }
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next look over the folder.
        }
    }
}
