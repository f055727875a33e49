using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Duga.Bench;

/// <summary>How a run of the app is set up.</summary>
public sealed record AppOptions
{
    public required string Executable { get; init; }
    public required VirtualScreen Screen { get; init; }
    public required string ExtractDir { get; init; }
    public int Width { get; init; } = 1920;
    public int Height { get; init; } = 1080;
    public int Seed { get; init; } = 7;
    /// <summary>A HOME whose .asoundrc routes the default sound device to ALSA's null device; null: no device.</summary>
    public string? NullAudioHome { get; init; }
    /// <summary>
    /// The user's cache folder for the run (XDG_CACHE_HOME): the app keeps drawn pictures there between runs, so an
    /// empty one is a first start and a filled one a later start. Never the real user's.
    /// </summary>
    public required string CacheHome { get; init; }
    /// <summary>More environment for the process (a private sound server's address).</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();
    /// <summary>False: started as users start it, without automation (the window waits for input events).</summary>
    public bool Automation { get; init; } = true;
    /// <summary>The cores the process may run on, as <c>taskset -c</c> takes them ("0", "0-1"); null: all.</summary>
    public string? Cores { get; init; }
    /// <summary>More options on the command line (--scan).</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];
}

/// <summary>
/// One process of the published app under automation, with a fresh settings folder. Commands go in as JSON lines;
/// each answer is read back before the next command.
/// </summary>
public sealed class App : IDisposable
{
    private readonly Process process;
    private readonly string configDir;
    private readonly bool automation;

    public int Pid => process.Id;

    /// <summary>The bench's own clock at the moment the process was started.</summary>
    public long StartedAt { get; }

    /// <summary>Whether the app said it found no audio device and runs silent.</summary>
    public bool Silent { get; private set; }

    /// <summary>The app's own account of each sound (with DUGA_TIMING set): "duga: sound released ... played ... mixed ...".</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> SoundLines { get; } = new();

    public App(AppOptions o)
    {
        automation = o.Automation;
        configDir = Directory.CreateTempSubdirectory("duga-bench-").FullName;
        File.WriteAllText(Path.Combine(configDir, "preferences.json"), "{\"isFirstTime\":0}");
        var info = AppProcess.Command(o.Cores is null ? o.Executable : "taskset");
        if (o.Cores is { } cores)
        {
            // taskset starts the program in its own place, so the process id stays the program's.
            foreach (var a in new[] { "-c", cores, o.Executable })
            {
                info.ArgumentList.Add(a);
            }
        }
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        if (o.Automation)
        {
            info.ArgumentList.Add("--automation");
        }
        foreach (var a in new[] { "--config-dir", configDir, "--data-dir", Path.Combine(configDir, "data"), "--windowed", $"{o.Width}x{o.Height}", "--seed", o.Seed.ToString(CultureInfo.InvariantCulture) }.Concat(o.Arguments))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = o.Screen.Display;
        info.Environment["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = o.ExtractDir;
        info.Environment["XDG_CACHE_HOME"] = o.CacheHome;
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("DUGA_TIMING");
        if (o.NullAudioHome is { } home)
        {
            info.Environment["HOME"] = home;
        }
        foreach (var (k, v) in o.Environment)
        {
            info.Environment[k] = v;
        }
        StartedAt = Stopwatch.GetTimestamp();
        process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + o.Executable);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("duga:", StringComparison.Ordinal))
            {
                return;
            }
            if (line.Contains("no audio device", StringComparison.Ordinal))
            {
                Silent = true;
            }
            else if (line.StartsWith("duga: sound ", StringComparison.Ordinal))
            {
                SoundLines.Enqueue(line);
            }
            else
            {
                Console.Error.WriteLine("  app: " + line);
            }
        };
        process.BeginErrorReadLine();
        if (!o.Automation)
        {
            // Nothing reads commands from it; its output is drained so it never blocks.
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
        }
    }

    /// <summary>Sends one command and returns its answer; throws when the app answers with an error.</summary>
    public JsonObject Send(JsonObject command, bool mayFail = false)
    {
        process.StandardInput.WriteLine(command.ToJsonString());
        process.StandardInput.Flush();
        var readTask = process.StandardOutput.ReadLineAsync();
        if (!readTask.Wait(TimeSpan.FromSeconds(120)))
        {
            throw new TimeoutException("no answer to " + command.ToJsonString());
        }
        var line = readTask.Result ?? throw new InvalidOperationException("the app closed its output after " + command.ToJsonString());
        var answer = JsonNode.Parse(line) as JsonObject ?? throw new InvalidOperationException("not an answer: " + line);
        if (answer["ok"]?.GetValue<bool>() != true && !mayFail)
        {
            throw new InvalidOperationException($"{command.ToJsonString()} failed: {answer["error"]}");
        }
        return answer;
    }

    public JsonObject Cmd(string cmd, params (string Key, JsonNode? Value)[] fields)
    {
        var c = new JsonObject { ["cmd"] = cmd };
        foreach (var (k, v) in fields)
        {
            c[k] = v;
        }
        return Send(c);
    }

    public JsonObject TryCmd(string cmd, params (string Key, JsonNode? Value)[] fields)
    {
        var c = new JsonObject { ["cmd"] = cmd };
        foreach (var (k, v) in fields)
        {
            c[k] = v;
        }
        return Send(c, mayFail: true);
    }

    public string Scene() => Cmd("scene")["scene"]!.GetValue<string>();

    public JsonObject Metrics(bool reset = false) => Cmd("metrics", ("reset", reset));

    public void Tap(string target) => Cmd("tap", ("target", target));

    public void Hold(string target, int ms) => Cmd("hold", ("target", target), ("ms", ms));

    public void Wait(int ms) => Cmd("wait", ("ms", ms));

    public void Frames(int n) => Cmd("frames", ("n", n));

    /// <summary>The fields of a component of the open scene, or null when the scene has none.</summary>
    public JsonObject? Component(string type)
    {
        var a = TryCmd("component", ("type", type));
        return a["ok"]?.GetValue<bool>() == true ? a["fields"] as JsonObject : null;
    }

    public JsonArray Tree() => (JsonArray)Cmd("tree")["objects"]!;

    /// <summary>The centre of a visible target (a reference, a path or a unique name) in window pixels.</summary>
    public (int X, int Y) Centre(string target)
    {
        var hit = Tree().Select(o => o!.AsObject()).LastOrDefault(o =>
            o["visible"]?.GetValue<bool>() == true && o["rect"] is JsonArray
            && (o["path"]?.GetValue<string>() == target || o["name"]?.GetValue<string>() == target
                || ((JsonArray?)o["refs"])?.Any(r => r?.GetValue<string>() == target) == true))
            ?? throw new InvalidOperationException($"no visible \"{target}\" in \"{Scene()}\"");
        var r = (JsonArray)hit["rect"]!;
        return ((int)(r[0]!.GetValue<double>() + r[2]!.GetValue<double>() / 2), (int)(r[1]!.GetValue<double>() + r[3]!.GetValue<double>() / 2));
    }

    /// <summary>User and system CPU of the whole process so far, in clock ticks (/proc/PID/stat).</summary>
    public long CpuTicks() => ProcCpu.Parse(File.ReadAllText($"/proc/{Pid}/stat")).Ticks;

    public long RssKiB()
    {
        var line = File.ReadLines($"/proc/{Pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    public int Quit()
    {
        if (!automation)
        {
            process.Kill();
            process.WaitForExit(5000);
            return process.ExitCode;
        }
        try
        {
            Cmd("quit");
            process.StandardInput.Close();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }
        if (!process.WaitForExit(10000))
        {
            process.Kill();
        }
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
        try
        {
            Directory.Delete(configDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
