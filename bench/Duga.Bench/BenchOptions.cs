using System.Diagnostics;
using System.Globalization;

namespace Duga.Bench;

/// <summary>The benchmark's own options.</summary>
public sealed class BenchOptions
{
    public int Runs { get; private set; } = 5;
    public int IdleSeconds { get; private set; } = 20;
    public int Width { get; private set; } = 1920;
    public int Height { get; private set; } = 1080;
    public bool NoPublish { get; private set; }
    public HashSet<string> Only { get; } = [];

    public const string Usage = """
        Usage: dotnet run --project bench/Duga.Bench -c Release [-- options]
          --runs N          runs of each measurement (default 5, at least 5 for figures worth quoting)
          --idle-seconds S  length of each idle measurement (default 20)
          --size WxH        window and virtual screen size (default 1920x1080)
          --only LIST       some of startup,play,idle,memory,sound (default all)
          --no-publish      use the last publish in artifacts/publish/linux-x64
        """;

    public bool Wants(string part) => Only.Count == 0 || Only.Contains(part);

    public static BenchOptions? Parse(string[] args)
    {
        var o = new BenchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--runs" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var n) && n > 0:
                    o.Runs = n;
                    break;
                case "--idle-seconds" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var s) && s > 0:
                    o.IdleSeconds = s;
                    break;
                case "--size" when Next()?.Split('x') is [var w, var h] && int.TryParse(w, CultureInfo.InvariantCulture, out var wi) && int.TryParse(h, CultureInfo.InvariantCulture, out var hi):
                    (o.Width, o.Height) = (wi, hi);
                    break;
                case "--only" when Next() is { } list:
                    o.Only.UnionWith(list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--no-publish":
                    o.NoPublish = true;
                    break;
                default:
                    return null;
            }
        }
        return o;
    }

    /// <summary>The repository root: the folder holding Duga.slnx, above the working folder or this program.</summary>
    public static string RepoRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Duga.slnx")))
                {
                    return d.FullName;
                }
            }
        }
        throw new InvalidOperationException("run the benchmark inside the repository");
    }

    public static string? Git(string root, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo("git", args) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(info)!;
            var text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}

/// <summary>A temporary folder, removed with everything in it.</summary>
public sealed class TempDir(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
