using System.Diagnostics;

namespace Duga.Desktop;

/// <summary>With DUGA_TIMING set, says on standard error how long each start-up step took from process start.</summary>
public sealed class StartupTiming
{
    private static readonly bool On = Environment.GetEnvironmentVariable("DUGA_TIMING") is { Length: > 0 };
    private bool firstFrameReported;

    public static void Mark(string what)
    {
        if (On)
        {
            Console.Error.WriteLine($"duga: {what} {SinceStart():F0} ms");
        }
    }

    /// <summary>Says once how long the first frame took from process start.</summary>
    public void FirstFramePresented()
    {
        if (firstFrameReported)
        {
            return;
        }
        firstFrameReported = true;
        if (On)
        {
            Console.Error.WriteLine($"duga: first frame presented {SinceStart():F0} ms after process start");
        }
    }

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
