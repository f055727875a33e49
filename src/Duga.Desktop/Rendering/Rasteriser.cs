using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>Pixels ready for the GPU: straight-alpha RGBA, row after row.</summary>
public sealed record Pixels(int Width, int Height, byte[] Rgba);

/// <summary>
/// Turns drawings (pictures, texts, panels) into textures at the exact size they are shown, on worker threads, so
/// the main thread never stalls on them. A texture is kept per key; while a new size is being made, the old one
/// is drawn scaled. A drawing over the whole window may be asked for in tiles (<see cref="PictureTiles"/>), so that
/// its plain areas hold no pixels. Textures used by neither the open screen nor the one before are released. A drawing that fails, or takes
/// longer than <see cref="TimeLimit"/>, is finished as an empty texture, said once on standard error and not
/// tried again: the screen counts as complete and the app goes idle.
/// </summary>
public sealed class Rasteriser : IDisposable
{
    /// <summary>The longest a drawing may take; the app's own pictures take milliseconds.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly Action<string> report;
    private Drawn? blank;
    // One texel of each colour a plain piece of a tiled drawing shows, kept for the app's life: a handful.
    private readonly Dictionary<uint, (Texture2D Texture, long Made)> plain = [];
    private readonly ConcurrentQueue<(string Key, int W, int H, Pixels? Pixels, List<PictureTiles.Piece>? Pieces, string Source, string? Problem)> finished = new();
    private readonly SemaphoreSlim slots = new(Math.Max(2, Environment.ProcessorCount - 1));
    private int pending;
    private int screen;

    // A lasting drawing goes after this many screens without use: the hold ring at a window size long left.
    private const int LastingScreens = 8;

    private sealed class Entry
    {
        public Drawn? Drawing;
        public int Width;
        public int Height;
        public int WantedWidth;
        public int WantedHeight;
        public int LastScreen;
        public bool Lasting;
    }

    public Rasteriser(Action<string>? report = null)
    {
        this.report = report ?? (m => Console.Error.WriteLine("duga: " + m));
    }

    /// <summary>
    /// Called from a worker thread whenever a picture is finished, so a loop asleep in its wait for window events
    /// wakes to show it (a new language's texts, say, are made after the frame that asked for them).
    /// </summary>
    public Action? Finished { get; set; }

    // GL gives a released texture's name to the next one made, so a name alone does not say which picture a
    // texture holds: each texture made gets a number of its own (its part's Made), and frames are compared by it.
    private long madeCount;
    private long screenMadeCount;

    /// <summary>How many textures were made so far, the hold ring's steps among them.</summary>
    public long TexturesMade => madeCount;

    /// <summary>
    /// How many of those were the screens' own drawings, not the lasting ones (the hold ring's steps, each made
    /// the first time a frame lands on it): a screen come back to should add none.
    /// </summary>
    public long ScreenTexturesMade => screenMadeCount;

    /// <summary>True while pictures are still being made.</summary>
    public bool Busy => Volatile.Read(ref pending) > 0 || !finished.IsEmpty;

    /// <summary>
    /// The texture for a key at a size: exact when ready, else the last one made (drawn scaled), else null.
    /// Asks for the size when it is not made yet. A failure is reported naming the source (the key by default).
    /// A lasting drawing (the hold ring, the same on every screen) is kept for several screens without use. A tiled
    /// one keeps only the tiles that are not of one colour (for drawings the size of the window).
    /// </summary>
    public Drawn? Get(string key, int width, int height, Func<int, int, Pixels?> render, string? source = null, bool lasting = false, bool tiled = false)
    {
        if (failed.Contains(key))
        {
            return Blank();
        }
        width = Math.Clamp(width, 1, 8192);
        height = Math.Clamp(height, 1, 8192);
        if (!entries.TryGetValue(key, out var e))
        {
            e = new Entry();
            entries[key] = e;
        }
        e.LastScreen = screen;
        e.Lasting |= lasting;
        if ((e.Width != width || e.Height != height || e.Drawing is null) && (e.WantedWidth != width || e.WantedHeight != height))
        {
            e.WantedWidth = width;
            e.WantedHeight = height;
            Interlocked.Increment(ref pending);
            _ = Task.Run(async () =>
            {
                await slots.WaitAsync().ConfigureAwait(false);
                Pixels? pixels = null;
                List<PictureTiles.Piece>? pieces = null;
                string? problem = null;
                try
                {
                    // A drawing that runs away keeps its thread, but no longer holds a slot or the screen.
                    pixels = await Task.Run(() => render(width, height)).WaitAsync(TimeLimit).ConfigureAwait(false);
                    problem = pixels is null ? "nothing to draw" : null;
                    pieces = tiled && pixels is not null ? PictureTiles.Cut(pixels) : null;
                }
                catch (TimeoutException)
                {
                    problem = $"gave up after {TimeLimit.TotalSeconds:F0} s";
                }
                catch (Exception ex)
                {
                    problem = ex.Message;
                }
                finally
                {
                    slots.Release();
                    finished.Enqueue((key, width, height, pixels, pieces, source ?? key, problem));
                    Interlocked.Decrement(ref pending);
                    Finished?.Invoke();
                }
            });
        }
        return e.Drawing;
    }

    /// <summary>Moves finished pictures to the GPU. Main thread only. Returns whether anything changed.</summary>
    public bool Upload()
    {
        var changed = false;
        while (finished.TryDequeue(out var f))
        {
            if (f.Problem is { } problem)
            {
                // A picture that cannot be drawn shows as nothing from now on; it is said once, not at every size.
                failed.Add(f.Key);
                if (reported.Add(f.Source))
                {
                    report(Duga.Platform.Printable.Escape($"could not draw {f.Source}: {problem}"));
                }
            }
            if (!entries.TryGetValue(f.Key, out var e) || e.WantedWidth != f.W || e.WantedHeight != f.H)
            {
                continue;
            }
            Unload(e.Drawing);
            e.Drawing = null;
            e.Width = f.W;
            e.Height = f.H;
            var before = madeCount;
            e.Drawing = f.Pixels is { } p ? ToDrawn(p, f.Pieces) : null;
            screenMadeCount += e.Lasting ? 0 : madeCount - before;
            changed = true;
        }
        return changed;
    }

    /// <summary>Waits for the pictures under way, at most the given time, then uploads what is ready.</summary>
    public void WaitForPending(TimeSpan max)
    {
        var until = DateTime.UtcNow + max;
        while (Volatile.Read(ref pending) > 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
        }
        Upload();
    }

    /// <summary>
    /// A new screen begins: it asks for its pictures, then textures neither it nor the screen before used are
    /// released; lasting ones after several screens without use. What it asks for counts as its own, so a picture
    /// it only keeps ready (a hidden layer) is not let go as the previous screen's when the next screen opens.
    /// </summary>
    public void NextScreen(Action askForPictures)
    {
        screen++;
        askForPictures();
        foreach (var (key, e) in entries.ToArray())
        {
            if (e.LastScreen < screen - (e.Lasting ? LastingScreens : 1))
            {
                Unload(e.Drawing);
                entries.Remove(key);
            }
        }
    }

    /// <summary>One transparent pixel: what a failed drawing shows.</summary>
    private Drawn Blank() => blank ??= ToDrawn(new Pixels(1, 1, new byte[4]), null);

    private Drawn ToDrawn(Pixels p, List<PictureTiles.Piece>? pieces)
    {
        if (pieces is null)
        {
            var (texture, number) = ToTexture(p);
            return new Drawn(p.Width, p.Height, [new Drawn.Part(texture, number, 0, 0, p.Width, p.Height, null)]);
        }
        var parts = new Drawn.Part[pieces.Count];
        for (var i = 0; i < parts.Length; i++)
        {
            var piece = pieces[i];
            if (piece.Pixels is { } own)
            {
                var (texture, number) = ToTexture(own);
                // Drawn stretched while the window is resized, a tile must not take in texels from its far side.
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                parts[i] = new Drawn.Part(texture, number, piece.X, piece.Y, piece.W, piece.H, null);
            }
            else
            {
                var (texture, number) = Plain(piece.Colour);
                var c = piece.Colour;
                parts[i] = new Drawn.Part(texture, number, piece.X, piece.Y, piece.W, piece.H, new Color((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24)));
            }
        }
        return new Drawn(p.Width, p.Height, parts);
    }

    private (Texture2D, long) Plain(uint colour)
    {
        if (!plain.TryGetValue(colour, out var texel))
        {
            texel = ToTexture(new Pixels(1, 1, BitConverter.GetBytes(colour)));
            plain[colour] = texel;
        }
        return texel;
    }

    private (Texture2D, long) ToTexture(Pixels p)
    {
        var texture = Upload(p);
        return (texture, ++madeCount);
    }

    private static void Unload(Drawn? drawing)
    {
        foreach (var t in drawing?.OwnTextures ?? [])
        {
            Raylib.UnloadTexture(t);
        }
    }

    private static unsafe Texture2D Upload(Pixels p)
    {
        var handle = GCHandle.Alloc(p.Rgba, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = p.Width,
                Height = p.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            // Drawings are made at the size they are shown, so sampling the nearest texel is exact and costs a
            // software renderer a quarter of filtering; a quad drawn at another size filters (the draw list does).
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            return texture;
        }
        finally
        {
            handle.Free();
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Unload(e.Drawing);
        }
        entries.Clear();
        Unload(blank);
        foreach (var (texture, _) in plain.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        plain.Clear();
        slots.Dispose();
    }
}
