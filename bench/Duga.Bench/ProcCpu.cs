using System.Globalization;

namespace Duga.Bench;

/// <summary>
/// CPU time of a process and of each of its threads, read from outside (/proc/PID/stat and /proc/PID/task), in clock
/// ticks (user + system; 100 a second).
/// </summary>
public sealed record ProcCpu(long Ticks, IReadOnlyDictionary<int, (string Name, long Ticks)> Threads)
{
    public const double TicksPerSecond = 100;

    public static ProcCpu Read(int pid)
    {
        var threads = new Dictionary<int, (string, long)>();
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var (name, ticks) = Parse(File.ReadAllText(Path.Combine(dir, "stat")));
                threads[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, ticks);
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }
        return new ProcCpu(Parse(File.ReadAllText($"/proc/{pid}/stat")).Ticks, threads);
    }

    /// <summary>The command name (which may hold spaces and parentheses) and user + system ticks of a stat line.</summary>
    public static (string Name, long Ticks) Parse(string stat)
    {
        var open = stat.IndexOf('(');
        var close = stat.LastIndexOf(')');
        var fields = stat[(close + 2)..].Split(' ');
        return (stat[(open + 1)..close], long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
    }

    /// <summary>% of one core used by the whole process between two readings taken seconds apart.</summary>
    public static double Percent(ProcCpu before, ProcCpu after, double seconds) => (after.Ticks - before.Ticks) / TicksPerSecond / seconds * 100;

    /// <summary>
    /// % of one core by kind of thread between two readings: threads grouped by name with their numbers taken off
    /// (the software renderer's "llvmpipe-0".."llvmpipe-N" are one group), threads that ended not counted.
    /// </summary>
    public static Dictionary<string, double> ByThread(ProcCpu before, ProcCpu after, double seconds)
    {
        var groups = new Dictionary<string, double>();
        foreach (var (tid, (name, ticks)) in after.Threads)
        {
            var start = before.Threads.TryGetValue(tid, out var b) ? b.Ticks : 0;
            var group = name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').TrimEnd('-', ' ', '#');
            groups[group] = groups.GetValueOrDefault(group) + (ticks - start) / TicksPerSecond / seconds * 100;
        }
        return groups;
    }
}
