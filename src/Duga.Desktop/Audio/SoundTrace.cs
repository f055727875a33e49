using System.Diagnostics;

namespace Duga.Desktop;

/// <summary>
/// With <c>DUGA_TIMING</c> set, says on standard error where the time of each sound went: when the app took the
/// release (or the key's) that asked for it, when the player started, when the device first mixed it, and how long
/// the device took to open its stream. Times are the monotonic clock's milliseconds, the clock another process on
/// the machine reads too, so a tool that pressed the button can line them up with its own. Off, it costs a flag.
/// </summary>
public static class SoundTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("DUGA_TIMING") is { Length: > 0 };

    private static long released = long.MinValue;
    private static long played = long.MinValue;

    /// <summary>A finger lifted or an activation key went up: a sound may be asked for now.</summary>
    public static void Released()
    {
        if (On)
        {
            Interlocked.Exchange(ref released, Stopwatch.GetTimestamp());
        }
    }

    /// <summary>A player started a clip.</summary>
    public static void Played()
    {
        if (On)
        {
            Interlocked.Exchange(ref played, Stopwatch.GetTimestamp());
        }
    }

    /// <summary>On the device's thread: a clip's first samples were mixed.</summary>
    public static void FirstMixed()
    {
        if (On)
        {
            var now = Stopwatch.GetTimestamp();
            var (up, start) = (Interlocked.Read(ref released), Interlocked.Read(ref played));
            ThreadPool.QueueUserWorkItem(_ => Console.Error.WriteLine($"duga: sound released {Ms(up)} played {Ms(start)} mixed {Ms(now)} (monotonic ms)"));
        }
    }

    /// <summary>The device opened a stream on the sound server (or started the one it had).</summary>
    public static void Opened(long since)
    {
        if (On)
        {
            var ms = Stopwatch.GetElapsedTime(since).TotalMilliseconds;
            ThreadPool.QueueUserWorkItem(_ => Console.Error.WriteLine($"duga: sound device started in {ms:F2} ms"));
        }
    }

    private static string Ms(long ticks) =>
        ticks == long.MinValue ? "-" : (ticks * 1000.0 / Stopwatch.Frequency).ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
}
