using System.Diagnostics;

namespace Duga.Bench;

/// <summary>The outside programs the bench drives.</summary>
public static class Tools
{
    public static bool OnPath(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));

    /// <summary>Runs a program to its end; its standard output, or an exception naming it when it fails.</summary>
    public static string Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[k] = v;
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', info.ArgumentList)}: {error.Result.Trim()}");
        }
        return output;
    }
}

/// <summary>Real pointer input on the bench's screen through xdotool (Debian xdotool), as a finger or mouse gives it.</summary>
public sealed class RealInput(string display, int pid)
{
    private readonly Dictionary<string, string> env = new() { ["DISPLAY"] = display };
    private string? window;

    public static bool Installed() => Tools.OnPath("xdotool");

    private string Window => window ??= Tools.Run("xdotool", ["search", "--sync", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)], env)
        .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    public void MoveTo(int x, int y) => Tools.Run("xdotool", ["mousemove", "--window", Window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture)], env);

    /// <summary>Presses the button; returns the bench time just before xdotool started.</summary>
    public long Down()
    {
        var at = Stopwatch.GetTimestamp();
        Tools.Run("xdotool", ["mousedown", "1"], env);
        return at;
    }

    /// <summary>Lifts the button; returns the bench time just after xdotool sent the release and ended.</summary>
    public long Up()
    {
        Tools.Run("xdotool", ["mouseup", "1"], env);
        return Stopwatch.GetTimestamp();
    }

    /// <summary>A tap as a child gives it: down, a short press, up; returns the moments of the press and the release.</summary>
    public (long Down, long Up) Tap(int x, int y, int pressMs = 80)
    {
        MoveTo(x, y);
        var down = Down();
        Thread.Sleep(pressMs);
        return (down, Up());
    }
}
