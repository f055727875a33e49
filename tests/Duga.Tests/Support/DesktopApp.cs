using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Duga.Tests.Support;

/// <summary>
/// The real executable in a real window on the test display, driven through its automation protocol:
/// one JSON command per line on standard input, one answer per line on standard output.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    private readonly Process process;
    private readonly List<string> errors = [];

    public DesktopApp(VirtualScreen screen, string configDir, params string[] extraArgs)
        : this(screen, configDir, new Dictionary<string, string>(), extraArgs)
    {
    }

    /// <summary>Starts the app with extra environment variables (for example the sound server to play into); an empty value removes one.</summary>
    public DesktopApp(VirtualScreen screen, string configDir, Dictionary<string, string> environment, params string[] extraArgs)
        : this(screen, configDir, environment, AppBuild.Folder, true, extraArgs)
    {
    }

    /// <summary>Starts the copy of the app in another folder (one with content changed for a test).</summary>
    public static DesktopApp FromCopy(VirtualScreen screen, string configDir, string appDirectory, params string[] extraArgs) =>
        new(screen, configDir, [], appDirectory, true, extraArgs);

    /// <summary>Starts the app through another command that runs it (a shell setting the umask, setpriv as another user).</summary>
    public static DesktopApp Through(VirtualScreen screen, string configDir, string[] wrapper, Dictionary<string, string> environment, params string[] extraArgs) =>
        new(screen, configDir, environment, AppBuild.Folder, true, extraArgs, wrapper: wrapper);

    /// <summary>The app as a person starts it, without the automation: it takes input from the window only, and sleeps while idle.</summary>
    public static DesktopApp Plain(VirtualScreen screen, string configDir, Dictionary<string, string> environment, params string[] extraArgs) =>
        new(screen, configDir, environment, AppBuild.Folder, false, extraArgs);

    /// <summary>
    /// The app as a user of its own account starts it: no folder options and no XDG variables, so it finds its
    /// folders under the given HOME, started under the umask given (as three octal digits).
    /// </summary>
    public static DesktopApp OfAccount(VirtualScreen screen, string home, Dictionary<string, string> environment, string umask)
    {
        var account = new Dictionary<string, string>(environment)
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = "",
            ["XDG_DATA_HOME"] = "",
            ["XDG_CACHE_HOME"] = "",
        };
        return new(screen, Path.Combine(home, ".config", "duga"), account, AppBuild.Folder, true, [], Path.Combine(home, ".local", "share", "duga"), umask);
    }

    private DesktopApp(VirtualScreen screen, string configDir, Dictionary<string, string> environment, string appDirectory, bool automation, string[] extraArgs,
        string? accountData = null, string? umask = null, string[]? wrapper = null)
    {
        ConfigDir = configDir;
        var start = AppBuild.StartIn(appDirectory);
        if (wrapper is not null)
        {
            string[] command = [start.FileName, .. start.ArgumentList];
            start.FileName = wrapper[0];
            start.ArgumentList.Clear();
            foreach (var a in wrapper[1..].Concat(command))
            {
                start.ArgumentList.Add(a);
            }
        }
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        if (umask is not null)
        {
            // The shell sets the umask and then becomes the app.
            var program = start.FileName;
            start.FileName = "/bin/sh";
            start.ArgumentList.Insert(0, "-c");
            start.ArgumentList.Insert(1, $"umask {umask} && exec \"$0\" \"$@\"");
            start.ArgumentList.Insert(2, program);
        }
        // Recordings go under the test's own folder, never into the real user's data folder.
        DataDir = accountData ?? Path.Combine(configDir, "userdata");
        // Drawn pictures are kept beside the settings, so a restart with the same settings finds them as a user's would.
        var data = accountData is not null ? [] : new[] { "--config-dir", configDir, "--data-dir", DataDir, "--cache-dir", Path.Combine(configDir, "cache") };
        foreach (var a in (automation ? ["--automation"] : Array.Empty<string>()).Concat(["--windowed", "1280x720", "--seed", "7"]).Concat(data).Concat(extraArgs))
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = screen.Display;
        // The machine's own administrator defaults (/etc/xdg/duga) never change what a test sees; a test that
        // wants some names its folders here.
        start.Environment["XDG_CONFIG_DIRS"] = Path.Combine(configDir, "no-system-defaults");
        foreach (var (k, v) in environment)
        {
            if (v.Length == 0)
            {
                start.Environment.Remove(k);
            }
            else
            {
                start.Environment[k] = v;
            }
        }
        Started = Stopwatch.StartNew();
        process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
    }

    public string ConfigDir { get; }

    /// <summary>Where this run keeps the family's recordings and the record of play.</summary>
    public string DataDir { get; }

    /// <summary>Whether the process has ended, and its exit code then.</summary>
    public int? ExitCode(int waitMs)
    {
        if (!process.WaitForExit(waitMs))
        {
            return null;
        }
        // The wait with a time limit returns before the last lines of standard error are taken: this one waits for them.
        process.WaitForExit();
        return process.ExitCode;
    }
    public Stopwatch Started { get; }
    public int Pid => process.Id;

    /// <summary>Sends the process a real signal (SIGHUP 1, SIGINT 2, SIGTERM 15).</summary>
    public void Signal(int signal) => Assert.Equal(0, kill(process.Id, signal));

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public string Errors
    {
        get
        {
            lock (errors)
            {
                return string.Join('\n', errors);
            }
        }
    }

    /// <summary>Sends a command and waits for its answer; throws when the app fails or goes silent.</summary>
    public JsonObject Send(JsonObject command, int timeoutSeconds = 60)
    {
        process.StandardInput.WriteLine(command.ToJsonString());
        process.StandardInput.Flush();
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(timeoutSeconds)).GetAwaiter().GetResult()
            ?? throw new InvalidOperationException($"the app closed its output; stderr:\n{Errors}");
        var answer = JsonNode.Parse(line)!.AsObject();
        if (answer["ok"]?.GetValue<bool>() != true)
        {
            throw new InvalidOperationException($"{command.ToJsonString()} failed: {answer["error"]}");
        }
        return answer;
    }

    /// <summary>A returning user's app on the home screen, with its settings in a folder under dir.</summary>
    public static DesktopApp Home(VirtualScreen screen, string dir)
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        var app = new DesktopApp(screen, config);
        Assert.Equal("Pocetna", app.Scene);
        return app;
    }

    /// <summary>The fields of a component of the open scene.</summary>
    public JsonObject Fields(string type) => Send(new JsonObject { ["cmd"] = "component", ["type"] = type })["fields"]!.AsObject();

    /// <summary>The app state's fields.</summary>
    public JsonObject AppState() => Send(new JsonObject { ["cmd"] = "state" })["app"]!.AsObject();

    public void Wait(int ms) => Send(new JsonObject { ["cmd"] = "wait", ["ms"] = ms });

    public string Scene => Send(new JsonObject { ["cmd"] = "scene" })["scene"]!.GetValue<string>();

    public JsonObject Tap(string target) => Send(new JsonObject { ["cmd"] = "tap", ["target"] = target });

    public JsonObject Hold(string target, int ms) => Send(new JsonObject { ["cmd"] = "hold", ["target"] = target, ["ms"] = ms });

    public JsonObject Drag(string from, string to, int ms = 400) =>
        Send(new JsonObject { ["cmd"] = "drag", ["from"] = from, ["to"] = to, ["ms"] = ms });

    public JsonArray Tree() => Send(new JsonObject { ["cmd"] = "tree" })["objects"]!.AsArray();

    /// <summary>The centre of an object (by path or name) in window pixels, for real input.</summary>
    public (float X, float Y) Centre(string pathOrName)
    {
        var node = Tree().Single(o => o!["path"]!.GetValue<string>() == pathOrName || o["name"]!.GetValue<string>() == pathOrName)!;
        var r = node["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        return (r[0] + r[2] / 2, r[1] + r[3] / 2);
    }

    public string Screenshot(string path)
    {
        Send(new JsonObject { ["cmd"] = "screenshot", ["path"] = path });
        return path;
    }

    /// <summary>Asks the app to quit and returns its exit code.</summary>
    public int Quit()
    {
        Send(new JsonObject { ["cmd"] = "quit" });
        if (!process.WaitForExit(20000))
        {
            throw new InvalidOperationException("the app did not quit");
        }
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try
            {
                process.StandardInput.Close();
            }
            catch (IOException)
            {
            }
            if (!process.WaitForExit(5000))
            {
                process.Kill(entireProcessTree: true);
            }
        }
        process.Dispose();
    }
}
