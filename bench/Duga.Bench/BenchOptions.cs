/*
 * Turns the command line into the benchmark's settings and adds a few helpers for its
 * surroundings. Parse starts from the defaults held in the properties, changes them option by
 * option and hands back either the finished object or null; callers then ask Wants and WantsGame
 * what to measure. RepoRoot and Git find the repository and question it, and TempDir holds a
 * folder that exists until it is disposed.
 */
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
    public int PlaySeconds { get; private set; } = 30;
    public bool NoPublish { get; private set; }
    /// <summary>One run of each figure; the last publish is used when there is one.</summary>
    public bool Quick { get; private set; }
    /// <summary>
    /// An absolute path, or null when no --exe was given.
    /// </summary>
    public string? Executable { get; private set; }
    /// <summary>
    /// Empty stands for all parts, not for none. Repeated options add up: "--only cpu --only idle"
    /// wants both.
    /// </summary>
    public HashSet<string> Only { get; } = [];
    public HashSet<string> Games { get; } = [];
    /// <summary>For cpu: the window sizes of the real play, each on a virtual screen of its own.</summary>
    public List<(int Width, int Height)> Sizes { get; } = [];

    public const string Usage = """
        Usage: dotnet run --project bench/Duga.Bench -c Release [-- options]
          --runs N          runs of each measurement (default 5, at least 5 for figures worth quoting)
          --idle-seconds S  length of each idle measurement (default 20)
          --size WxH        window and virtual screen size (default 1920x1080)
          --play-seconds S  length of each game's scripted play for its CPU (default 30)
          --only LIST       some of startup,play,cpu,idle,memory,sound,heard,peer (default all)
          --games LIST      for cpu: some of recognition,dominant,colouring,door (default all)
          --sizes LIST      for cpu's real play: window sizes (default 1280x720,1920x1080,2560x1440,3840x2160)
          --quick           one run, 5 s idle, no publish when one exists: one figure in a minute or two,
                            e.g. --quick --only cpu --games door, or --quick --only heard
          --no-publish      use the last publish in artifacts/publish/linux-x64
          --exe PATH        measure this published program instead (implies --no-publish)
        """;

    /// <summary>
    /// The text must match exactly, case included: after "--only cpu", "cpu" is wanted and "idle"
    /// is not.
    /// </summary>
    public bool Wants(string part) => Only.Count == 0 || Only.Contains(part);

    public bool WantsGame(string game) => Games.Count == 0 || Games.Contains(game);

    /// <summary>
    /// Null means the arguments can't be used: an unknown option, a missing value or a value that
    /// fails its test. Options apply from left to right and the later one wins: "--quick --runs 3"
    /// gives 3 runs with 5 s idle, but "--runs 3 --quick" gives 1 run.
    /// </summary>
    public static BenchOptions? Parse(string[] args)
    {
        var o = new BenchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then lands on the next option. The
            // case guards call it, so call it only once per option. When a guard fails after that,
            // no other label matches the same option and the switch ends in default. Past the last
            // argument it gives null, which each guard refuses.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--runs" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var n) && n > 0:
                    o.Runs = n;
                    break;
                case "--idle-seconds" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var s) && s > 0:
                    o.IdleSeconds = s;
                    break;
                // The pattern needs exactly two pieces around a lower-case x: "1280x720" gives
                // 1280 and 720, while "1280" or "1280x720x2" fails the guard and with it the whole
                // parse.
                case "--size" when Next()?.Split('x') is [var w, var h] && int.TryParse(w, CultureInfo.InvariantCulture, out var wi) && int.TryParse(h, CultureInfo.InvariantCulture, out var hi):
                    (o.Width, o.Height) = (wi, hi);
                    break;
                case "--sizes" when Next() is { } sizes:
                    foreach (var size in sizes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (size.Split('x') is not [var sw, var sh] || !int.TryParse(sw, CultureInfo.InvariantCulture, out var swi) || !int.TryParse(sh, CultureInfo.InvariantCulture, out var shi))
                        {
                            // One bad entry rejects the whole command line; sizes already added
                            // are dropped with the object.
                            return null;
                        }
                        o.Sizes.Add((swi, shi));
                    }
                    break;
                case "--only" when Next() is { } list:
                    o.Only.UnionWith(list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--play-seconds" when int.TryParse(Next(), CultureInfo.InvariantCulture, out var p) && p > 0:
                    o.PlaySeconds = p;
                    break;
                case "--games" when Next() is { } games:
                    o.Games.UnionWith(games.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--quick":
                    o.Runs = 1;
                    o.IdleSeconds = 5;
                    o.Quick = true;
                    break;
                case "--no-publish":
                    o.NoPublish = true;
                    break;
                case "--exe" when Next() is { } exe:
                    // Resolved against the working folder now, so the program is still found if it
                    // is later started from another folder.
                    o.Executable = Path.GetFullPath(exe);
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
        // The working folder comes first, so the checkout the user stands in wins over the one
        // this program lies in.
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

    /// <summary>
    /// Null means that git is not installed or ended with an error; an empty string means it
    /// succeeded and printed nothing.
    /// </summary>
    public static string? Git(string root, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo("git", args) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(info)!;
            // Read to the end before waiting: a child blocked on a full output pipe would not
            // exit.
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
            // A folder that can't be removed is left behind rather than ending the benchmark with
            // an IOException.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
