using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Duga.Desktop;

/// <summary>
/// The desktop's timings for the benchmark: start-up, the main thread's CPU per drawn frame, and each scene change
/// from the frame that asked for it to its first frame and its first complete frame.
/// </summary>
public sealed partial class FrameMetrics
{
    private readonly List<double> frameCpuMs = [];
    private readonly JsonArray sceneChanges = [];
    private JsonObject? pendingChange;
    private double frameStartCpu;
    private long frameStartTicks;

    public double? FirstFrameMs { get; private set; }
    public double? HomeDrawnMs { get; private set; }

    public void FrameStarted()
    {
        frameStartCpu = ThreadCpuMs();
        frameStartTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>A new scene was built in this frame.</summary>
    public void SceneChanged(string scene, double waitMs) =>
        pendingChange = new JsonObject { ["scene"] = scene, ["rasterWaitMs"] = Math.Round(waitMs, 3) };

    /// <summary>The frame's drawing has been handed to the driver (before the buffers are swapped).</summary>
    public void Drawn()
    {
        var cpu = ThreadCpuMs() - frameStartCpu;
        frameCpuMs.Add(cpu);
        if (pendingChange is not null && !pendingChange.ContainsKey("workMs"))
        {
            pendingChange["workMs"] = Math.Round(cpu, 3);
        }
    }

    /// <summary>The frame is on screen; complete when no picture was still being made.</summary>
    public void Presented(string scene, bool complete)
    {
        var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        FirstFrameMs ??= sinceStart;
        if (complete && HomeDrawnMs is null && scene == "Pocetna")
        {
            HomeDrawnMs = sinceStart;
        }
        if (pendingChange is not null)
        {
            var ms = Stopwatch.GetElapsedTime(frameStartTicks).TotalMilliseconds;
            pendingChange["presentedMs"] ??= Math.Round(ms, 3);
            if (complete)
            {
                sceneChanges.Add((JsonNode)pendingChange);
                pendingChange = null;
            }
        }
    }

    public JsonObject ToJson(bool reset)
    {
        var sorted = frameCpuMs.Order().ToArray();
        var result = new JsonObject
        {
            ["firstFrameMs"] = FirstFrameMs is { } f ? Math.Round(f, 1) : null,
            ["homeDrawnMs"] = HomeDrawnMs is { } h ? Math.Round(h, 1) : null,
            ["frames"] = sorted.Length,
            ["frameCpuMeanMs"] = sorted.Length == 0 ? null : Math.Round(sorted.Average(), 3),
            ["frameCpuP99Ms"] = sorted.Length == 0 ? null : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)], 3),
            ["sceneChanges"] = JsonNode.Parse(sceneChanges.ToJsonString()),
            ["rssKiB"] = Status("VmRSS"),
            ["peakRssKiB"] = Status("VmHWM"),
            ["managedHeapKiB"] = GC.GetGCMemoryInfo().HeapSizeBytes / 1024,
        };
        if (reset)
        {
            frameCpuMs.Clear();
            sceneChanges.Clear();
        }
        return result;
    }

    private static long? Status(string field)
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(field + ":", StringComparison.Ordinal));
            return line is null ? null : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time of the calling thread in milliseconds (Linux); wall time elsewhere.</summary>
    private static double ThreadCpuMs()
    {
        const int threadCpuClock = 3;
        if (OperatingSystem.IsLinux() && ClockGetTime(threadCpuClock, out var t) == 0)
        {
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
