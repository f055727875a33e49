using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Duga.Bench;

/// <summary>How a run of the app is set up.</summary>
public sealed record AppOptions
{
    public required string Executable { get; init; }
    public required string Display { get; init; }
    public required string ExtractDir { get; init; }
    public int Width { get; init; } = 1920;
    public int Height { get; init; } = 1080;
    public int Seed { get; init; } = 7;
    /// <summary>A HOME whose .asoundrc routes the default sound device to ALSA's null device; null: no device.</summary>
    public string? NullAudioHome { get; init; }
}

/// <summary>
/// One process of the published app under automation, with a fresh settings folder. Commands go in as JSON lines;
/// each answer is read back before the next command.
/// </summary>
public sealed class App : IDisposable
{
    private readonly Process process;
    private readonly string configDir;

    public int Pid => process.Id;

    /// <summary>The bench's own clock at the moment the process was started.</summary>
    public long StartedAt { get; }

    public App(AppOptions o)
    {
        configDir = Directory.CreateTempSubdirectory("duga-bench-").FullName;
        File.WriteAllText(Path.Combine(configDir, "preferences.json"), "{\"isFirstTime\":0}");
        var info = new ProcessStartInfo(o.Executable)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--automation", "--config-dir", configDir, "--windowed", $"{o.Width}x{o.Height}", "--seed", o.Seed.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = o.Display;
        info.Environment["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = o.ExtractDir;
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment.Remove("DUGA_TIMING");
        if (o.NullAudioHome is { } home)
        {
            info.Environment["HOME"] = home;
        }
        StartedAt = Stopwatch.GetTimestamp();
        process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + o.Executable);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("duga:", StringComparison.Ordinal) && !line.Contains("no audio device", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("  app: " + line);
            }
        };
        process.BeginErrorReadLine();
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

    /// <summary>User and system CPU of the whole process so far, in clock ticks (/proc/PID/stat).</summary>
    public long CpuTicks()
    {
        var stat = File.ReadAllText($"/proc/{Pid}/stat");
        // The command name may hold spaces; the fields after it are fixed.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    public long RssKiB()
    {
        var line = File.ReadLines($"/proc/{Pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    public int Quit()
    {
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
