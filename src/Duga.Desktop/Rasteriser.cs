using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>Pixels ready for the GPU: straight-alpha RGBA, row after row.</summary>
public sealed record Pixels(int Width, int Height, byte[] Rgba);

/// <summary>
/// Turns drawings (pictures, texts, panels) into textures at the exact size they are shown, on worker threads, so
/// the main thread never stalls on them. A texture is kept per key; while a new size is being made, the old one
/// is drawn scaled. Textures not used during the last two screens are released.
/// </summary>
public sealed class Rasteriser : IDisposable
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Key, int W, int H, Pixels? Pixels)> finished = new();
    private readonly SemaphoreSlim slots = new(Math.Max(2, Environment.ProcessorCount - 1));
    private int pending;
    private int screen;

    private sealed class Entry
    {
        public Texture2D? Texture;
        public int Width;
        public int Height;
        public int WantedWidth;
        public int WantedHeight;
        public int LastScreen;
    }

    /// <summary>True while pictures are still being made.</summary>
    public bool Busy => Volatile.Read(ref pending) > 0 || !finished.IsEmpty;

    /// <summary>
    /// The texture for a key at a size: exact when ready, else the last one made (drawn scaled), else null.
    /// Asks for the size when it is not made yet.
    /// </summary>
    public Texture2D? Get(string key, int width, int height, Func<int, int, Pixels?> render)
    {
        width = Math.Clamp(width, 1, 8192);
        height = Math.Clamp(height, 1, 8192);
        if (!entries.TryGetValue(key, out var e))
        {
            e = new Entry();
            entries[key] = e;
        }
        e.LastScreen = screen;
        if ((e.Width != width || e.Height != height || e.Texture is null) && (e.WantedWidth != width || e.WantedHeight != height))
        {
            e.WantedWidth = width;
            e.WantedHeight = height;
            Interlocked.Increment(ref pending);
            _ = Task.Run(async () =>
            {
                await slots.WaitAsync().ConfigureAwait(false);
                Pixels? pixels = null;
                try
                {
                    pixels = render(width, height);
                }
                catch (Exception ex)
                {
                    // A picture that cannot be drawn shows as nothing; the app goes on.
                    Console.Error.WriteLine($"duga: could not draw {key}: {ex.Message}");
                }
                finally
                {
                    slots.Release();
                    finished.Enqueue((key, width, height, pixels));
                    Interlocked.Decrement(ref pending);
                }
            });
        }
        return e.Texture;
    }

    /// <summary>Moves finished pictures to the GPU. Main thread only. Returns whether anything changed.</summary>
    public bool Upload()
    {
        var changed = false;
        while (finished.TryDequeue(out var f))
        {
            if (!entries.TryGetValue(f.Key, out var e) || e.WantedWidth != f.W || e.WantedHeight != f.H)
            {
                continue;
            }
            if (e.Texture is { } old)
            {
                Raylib.UnloadTexture(old);
                e.Texture = null;
            }
            e.Width = f.W;
            e.Height = f.H;
            if (f.Pixels is { } p)
            {
                e.Texture = ToTexture(p);
            }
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

    /// <summary>A new screen began: textures unused on this one and the one before are released.</summary>
    public void NextScreen()
    {
        screen++;
        foreach (var (key, e) in entries.ToArray())
        {
            if (e.LastScreen < screen - 1)
            {
                if (e.Texture is { } t)
                {
                    Raylib.UnloadTexture(t);
                }
                entries.Remove(key);
            }
        }
    }

    private static unsafe Texture2D ToTexture(Pixels p)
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
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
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
            if (e.Texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }
        entries.Clear();
        slots.Dispose();
    }
}
