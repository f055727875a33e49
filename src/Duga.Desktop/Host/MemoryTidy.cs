using System.Runtime;

namespace Duga.Desktop;

/// <summary>
/// A second after a new screen has come to rest, the memory its pictures were made in is collected and handed back
/// to the system. Every picture's pixels pass through a large array, which waits for a full collection to go:
/// without one, an hour of screens keeps growing the process. It runs beside the loop's sleep, once per screen,
/// and not at all if the screen moved again first, so it costs a child nothing. The C allocator's free pools go back
/// with it (<see cref="NativeMemoryTuning.Trim"/>).
/// </summary>
public sealed class MemoryTidy : IDisposable
{
    private static readonly TimeSpan After = TimeSpan.FromSeconds(1);

    private readonly Timer timer;
    private int armedFor = -1;
    private volatile bool resting;

    public MemoryTidy() => timer = new Timer(_ => Tidy());

    /// <summary>How many tidies ran.</summary>
    public int Count { get; private set; }

    /// <summary>The loop is about to sleep on this screen.</summary>
    public void Resting(int screen)
    {
        resting = true;
        if (Interlocked.Exchange(ref armedFor, screen) != screen)
        {
            timer.Change(After, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>The loop is drawing or working.</summary>
    public void Busy() => resting = false;

    private void Tidy()
    {
        if (!resting)
        {
            // Moved again before the second was up: the next rest tries again.
            Interlocked.Exchange(ref armedFor, -1);
            return;
        }
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeMemoryTuning.Trim();
        Count++;
    }

    public void Dispose() => timer.Dispose();
}
