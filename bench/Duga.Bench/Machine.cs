using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Duga.Bench;

/// <summary>The machine the figures come from.</summary>
public static class Machine
{
    public static JsonObject Describe(string display, string? nullAudioHome, IReadOnlyDictionary<string, string>? pulse)
    {
        var cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim();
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
        var probe = RunProbe(display);
        o["glRenderer"] = probe.GetValueOrDefault("gl.renderer");
        o["glVersion"] = probe.GetValueOrDefault("gl.version");
        // No sound card here: ALSA's null device stands in, so the library shows the buffer it would ask any card for.
        if (nullAudioHome is not null)
        {
            var audio = RunProbe(display, new Dictionary<string, string> { ["HOME"] = nullAudioHome });
            o["audioBackend"] = audio.GetValueOrDefault("Backend");
            o["audioSampleRate"] = audio.GetValueOrDefault("Sample rate");
            o["audioBufferFrames"] = audio.GetValueOrDefault("Periods size");
        }
        // The private PulseAudio null sink the app plays into when sound is timed from outside.
        if (pulse is not null)
        {
            var audio = RunProbe(display, pulse);
            o["pulseBackend"] = audio.GetValueOrDefault("Backend");
            o["pulseSampleRate"] = audio.GetValueOrDefault("Sample rate");
            o["pulseBufferFrames"] = audio.GetValueOrDefault("Periods size");
        }
        return o;
    }

    /// <summary>Runs this program's --probe in a child process and collects what it printed.</summary>
    public static Dictionary<string, string> RunProbe(string display, IReadOnlyDictionary<string, string>? environment = null, string? extra = null)
    {
        var result = new Dictionary<string, string>();
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith("log=", StringComparison.Ordinal))
            {
                // "    > Periods size:  1440"
                var text = line[4..].Trim().TrimStart('>').Trim();
                var colon = text.IndexOf(':');
                if (colon > 0)
                {
                    result.TryAdd(text[..colon].Trim(), text[(colon + 1)..].Trim());
                }
            }
            else if (line.Split('=', 2) is [var k, var v])
            {
                result[k] = v;
            }
        }
        p.WaitForExit();
        return result;
    }

    /// <summary>Empties the kernel's page cache, if this user may; false when not allowed.</summary>
    public static bool DropCaches()
    {
        try
        {
            using (var sync = Process.Start("sync")!)
            {
                sync.WaitForExit();
            }
            File.WriteAllText("/proc/sys/vm/drop_caches", "3");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
