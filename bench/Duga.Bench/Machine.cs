/*
 * Records what the figures depend on: processor, memory, system, GL renderer and sound cards, read
 * from /proc and /etc. The GL strings need an open display, so Describe gets them through
 * RunProbe, which starts this same program again as a child and reads its key=value lines.
 * DropCaches stands apart: it changes the machine's state, so that files must be read from disk
 * again.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Duga.Bench;

/// <summary>The machine the figures come from.</summary>
public static class Machine
{
    /// <summary>The load average over 1, 5 and 15 minutes, as /proc/loadavg has it: timings taken under load are the load's.</summary>
    public static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    public static JsonObject Describe(string display)
    {
        // Stays null where /proc/cpuinfo has no "model name" line, as on many ARM machines.
        var cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim();
        // The second word is the number, in KiB: "MemTotal: 16384000 kB" gives 16384000, and 16000
        // MiB below.
        var mem = File.ReadLines("/proc/meminfo").FirstOrDefault(l => l.StartsWith("MemTotal:", StringComparison.Ordinal))?.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
        var o = new JsonObject
        {
            ["cpu"] = cpu,
            ["cores"] = Environment.ProcessorCount,
            ["memoryMiB"] = mem is null ? null : long.Parse(mem, System.Globalization.CultureInfo.InvariantCulture) / 1024,
            ["kernel"] = File.ReadAllText("/proc/sys/kernel/osrelease").Trim(),
            ["os"] = File.Exists("/etc/os-release")
                ? File.ReadLines("/etc/os-release").FirstOrDefault(l => l.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))?.Split('=', 2)[1].Trim('"')
                : null,
            ["dotnet"] = Environment.Version.ToString(),
            ["virtualised"] = File.ReadLines("/proc/cpuinfo").Any(l => l.StartsWith("flags", StringComparison.Ordinal) && l.Contains(" hypervisor", StringComparison.Ordinal)),
        };
        // A key the probe did not print becomes null here, so a failed probe leaves the rest of
        // the description whole.
        var probe = RunProbe(display);
        o["glRenderer"] = probe.GetValueOrDefault("gl.renderer");
        o["glVersion"] = probe.GetValueOrDefault("gl.version");
        // What the kernel knows of sound cards: a machine without one says so in this file.
        o["soundCards"] = File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards").Trim() : "none (the kernel has no sound driver: no /proc/asound)";
        return o;
    }

    /// <summary>Runs this program's --probe in a child process and collects what it printed.</summary>
    public static Dictionary<string, string> RunProbe(string display, string? extra = null)
    {
        var result = new Dictionary<string, string>();
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the process path is the host's, which needs this
        // program's assembly as its first argument. A program with its own executable takes
        // --probe directly.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(Machine).Assembly.Location);
        }
        info.ArgumentList.Add("--probe");
        if (extra is not null)
        {
            info.ArgumentList.Add(extra);
        }
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            // Split at the first equals sign only, so a value may hold more of them: "a=b=c" gives
            // "a" and "b=c". Lines without one are skipped, and a repeated key keeps its last
            // value.
            if (line.Split('=', 2) is [var k, var v])
            {
                result[k] = v;
            }
        }
        // Reading has gone on until the child closed its output, so waiting here can't hold up a
        // child that is still printing.
        p.WaitForExit();
        return result;
    }

    /// <summary>Empties the kernel's page cache, if this user may; false when not allowed.</summary>
    public static bool DropCaches()
    {
        try
        {
            // The kernel drops only clean pages, so changed ones are written to disk first;
            // without this they would stay cached.
            using (var sync = Process.Start("sync")!)
            {
                sync.WaitForExit();
            }
            // 3 drops the page cache together with the cached directory entries and inodes.
            // Writing here normally needs root, and a refusal ends in false below.
            File.WriteAllText("/proc/sys/vm/drop_caches", "3");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
