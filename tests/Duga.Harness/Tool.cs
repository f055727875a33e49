using System.Diagnostics;

namespace Duga.Harness;

/// <summary>The outside programs the tests and the bench run to their end (xdotool, xprop, wmctrl, pactl, ...).</summary>
public static class Tool
{
    /// <summary>Whether the program can be found on PATH.</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));

    /// <summary>
    /// Runs a program to its end and returns its standard output; throws, naming the command and what it said, when it
    /// fails or does not end within the time, and naming the Debian package when it is not installed.
    /// </summary>
    public static string Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null,
        string? debianPackage = null, int timeoutMs = 20000)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }
        Process p;
        try
        {
            p = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{program} is needed (Debian: apt-get install {debianPackage ?? program}).", e);
        }
        using (p)
        {
            var error = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                p.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"{program} {string.Join(' ', start.ArgumentList)} did not end within {timeoutMs} ms");
            }
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException($"{program} {string.Join(' ', start.ArgumentList)}: exit {p.ExitCode}: {error.Result.Trim()}");
            }
            return output.Result;
        }
    }
}
