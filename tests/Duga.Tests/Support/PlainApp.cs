using System.Diagnostics;

namespace Duga.Tests.Support;

/// <summary>
/// The real executable as a user starts it, without the automation: its loop sleeps in the window system's event
/// wait, so only real input (xdotool) drives it and only its exit and its window can be seen from outside.
/// </summary>
public sealed class PlainApp : IDisposable
{
    private readonly Process process;
    private readonly List<string> errors = [];

    /// <summary>What the app has said on standard error so far.</summary>
    public string Errors
    {
        get
        {
            lock (errors)
            {
                return string.Join("\n", errors);
            }
        }
    }

    /// <summary>A returning user's app on the home screen, with its settings in configDir.</summary>
    public PlainApp(VirtualScreen screen, string configDir, params string[] args)
        : this(screen, configDir, "{\"isFirstTime\": 0}", [], args)
    {
    }

    /// <summary>The app with the settings given, and the environment (a sound server) added to the screen's.</summary>
    public PlainApp(VirtualScreen screen, string configDir, string preferences, Dictionary<string, string> environment, params string[] args)
    {
        Directory.CreateDirectory(configDir);
        File.WriteAllText(Path.Combine(configDir, "preferences.json"), preferences);
        var start = AppBuild.StartIn(AppBuild.Folder);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        foreach (var a in new[] { "--config-dir", configDir, "--cache-dir", Path.Combine(configDir, "cache"), "--windowed", "1280x720" }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = screen.Display;
        foreach (var (k, v) in environment)
        {
            start.Environment[k] = v;
        }
        process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (errors)
                {
                    errors.Add(line);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Pid => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    public bool WaitForExit(int milliseconds) => process.WaitForExit(milliseconds);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
