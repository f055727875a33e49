/*
 * Compares the app's memory at its home screen with that of a nearly empty window, so that the
 * cost of the window library and GL driver can be told from the app's own. PublishBareWindow
 * builds the small program first; Measure then starts the app and that program in turn for each
 * size and run, lets each come to rest and reads its mappings. The readings stay in two lists in
 * run order, from which the report rows, the table and the JSON are all made. Without a bare
 * window its list stays empty and its rows carry the reason instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Duga.Bench;

/// <summary>
/// Memory at the home screen as users start the app (no automation, a new HOME, sound into the private server),
/// read from outside once it is at rest, by kind of mapping (<see cref="MemoryMap"/>); beside it in the same run a
/// bare window (bench/Duga.BareWindow: the same window library and flags, cleared once, compiled ahead of time as
/// the app is), at two window sizes.
/// </summary>
public static class HomeMemory
{
    public static readonly (int W, int H)[] Sizes = [(1280, 720), (1920, 1080)];

    /// <summary>
    /// ByKind is nested by size, then kind, then program: "1280x720", "total", "duga".
    /// </summary>
    public sealed record Figures(List<Row> Rows, string Table, JsonObject ByKind);

    /// <summary>Publishes the bare window into artifacts/publish/bare-window; its program, or null and why not.</summary>
    public static (string? Program, string? Why) PublishBareWindow(string root)
    {
        var output = Path.Combine(root, "artifacts", "publish", "bare-window");
        var publish = Process.Start(new ProcessStartInfo("dotnet", ["publish", Path.Combine(root, "bench", "Duga.BareWindow"), "-c", "Release", "-o", output,
            "--disable-build-servers", "-nologo", "-v", "q"]) { WorkingDirectory = root })!;
        publish.WaitForExit();
        var program = Path.Combine(output, "Duga.BareWindow");
        // A failed build is handed back as a reason, not thrown, so the app's own figures can
        // still be taken. The file is checked as well as the exit code, since Measure will start
        // it.
        return publish.ExitCode == 0 && File.Exists(program) ? (program, null) : (null, "the bare window could not be published (clang is needed for the ahead-of-time build)");
    }

    public static Figures Measure(AppOptions duga, string? bare, string? bareWhy, int runs, SoundServer? pulse)
    {
        var rows = new List<Row>();
        var table = new StringBuilder();
        var byKind = new JsonObject();
        var program = Resolved(duga.Executable);
        table.AppendLine("| at home | kind of mapping | Duga RSS | PSS | private dirty | bare window RSS | PSS | private dirty |");
        table.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|");
        foreach (var (w, h) in Sizes)
        {
            // Both lists are in run order, which the pairing by Zip below depends on.
            var mine = new List<Dictionary<string, MemoryMap.Sum>>();
            var theirs = new List<Dictionary<string, MemoryMap.Sum>>();
            for (var i = 0; i < runs; i++)
            {
                using var home = new TempDir("duga-bench-home-");
                var env = Fresh(home.Path, pulse);
                // The fresh environment replaces the one in the given options, it is not merged
                // with it. App applies it last, so this HOME also wins over a NullAudioHome.
                // CacheHome is required by the options and is given the same folder, to keep the
                // two from disagreeing.
                using (var app = new App(duga with { Automation = false, Width = w, Height = h, Seed = i + 1, Environment = env, CacheHome = env["XDG_CACHE_HOME"] }))
                {
                    // Read before Quit, since the figures in /proc vanish with the process. The
                    // app is gone before the bare window starts, so the two never share pages with
                    // each other, which would lower the PSS of both.
                    mine.Add(AtRest(Process.GetProcessById(app.Pid), program));
                    app.Quit();
                }
                if (bare is not null)
                {
                    using var home2 = new TempDir("duga-bench-home-");
                    theirs.Add(Bare(bare, $"{w}x{h}", duga.Screen.Display, Fresh(home2.Path, pulse)));
                }
            }
            var size = $"{w}x{h}";
            // Looking up by kind can't fail: MemoryMap.Read fills in each kind, at zero if no
            // mapping has it, and adds "total".
            List<double> Pick(List<Dictionary<string, MemoryMap.Sum>> runsSeen, string kind, Func<MemoryMap.Sum, double> f) => runsSeen.Select(r => f(r[kind])).ToList();
            // A row about the bare window is kept even when there is none, with no values and the
            // reason, so the report shows what is missing.
            Row Of(string name, List<double> values, Target target, bool bareRow = false) =>
                bareRow && bare is null ? new Row("memory", name, "MiB", [], target, Why: bareWhy) : new Row("memory", name, "MiB", values, target);
            rows.Add(Of($"at home {size}, as users start it: RSS, Duga", Pick(mine, "total", s => s.RssMiB), Target.None));
            rows.Add(Of($"at home {size}: RSS, bare window", Pick(theirs, "total", s => s.RssMiB), Target.None, bareRow: true));
            // Subtracted run by run, not median from median: runs of 80 and 82 MiB against 70 and
            // 71 give 10 and 11. With no bare window Zip gives an empty list.
            rows.Add(Of($"at home {size}: RSS, Duga above the bare window", mine.Zip(theirs, (a, b) => a["total"].RssMiB - b["total"].RssMiB).ToList(), Target.Max(15, "MiB"), bareRow: true));
            rows.Add(Of($"at home {size}: private dirty, Duga (the peer's is in the peer rows)", Pick(mine, "total", s => s.PrivateDirtyMiB), Target.None));
            rows.Add(Of($"at home {size}: private dirty, bare window", Pick(theirs, "total", s => s.PrivateDirtyMiB), Target.None, bareRow: true));
            rows.Add(Of($"at home {size}: PSS, Duga", Pick(mine, "total", s => s.PssMiB), Target.None));
            rows.Add(Of($"at home {size}: PSS, bare window", Pick(theirs, "total", s => s.PssMiB), Target.None, bareRow: true));
            var kinds = new JsonObject();
            foreach (var kind in MemoryMap.Kinds.Append("total"))
            {
                // Each cell is a median of its own, so a column need not add up to its total. Two
                // kinds at 1, 2, 9 and 9, 2, 1 have medians of 2 and 2, while their totals 10, 4,
                // 10 have a median of 10.
                string M(List<Dictionary<string, MemoryMap.Sum>> seen, Func<MemoryMap.Sum, double> f) =>
                    seen.Count == 0 ? "—" : Stats.Median(Pick(seen, kind, f)).ToString("0.0", CultureInfo.InvariantCulture);
                table.AppendLine(CultureInfo.InvariantCulture,
                    $"| {size} | {kind} | {M(mine, s => s.RssMiB)} | {M(mine, s => s.PssMiB)} | {M(mine, s => s.PrivateDirtyMiB)} | {M(theirs, s => s.RssMiB)} | {M(theirs, s => s.PssMiB)} | {M(theirs, s => s.PrivateDirtyMiB)} |");
                kinds[kind] = new JsonObject
                {
                    ["duga"] = Sums(mine.Select(r => r[kind]).ToList()),
                    ["bareWindow"] = Sums(theirs.Select(r => r[kind]).ToList()),
                };
            }
            byKind[size] = kinds;
        }
        table.AppendLine();
        table.AppendLine(CultureInfo.InvariantCulture, $"Medians in MiB over {runs} runs, read from /proc/PID/smaps once each program was at rest (CPU quiet for 1 s) and 2 s more; the program measured: `{program}`.");
        return new Figures(rows, table.ToString(), byKind);
    }

    private static JsonObject Sums(List<MemoryMap.Sum> seen) => new()
    {
        ["rssMiB"] = Stats.Summary(seen.Select(s => s.RssMiB).ToList()),
        ["pssMiB"] = Stats.Summary(seen.Select(s => s.PssMiB).ToList()),
        ["privateDirtyMiB"] = Stats.Summary(seen.Select(s => s.PrivateDirtyMiB).ToList()),
    };

    /// <summary>A new HOME with its own settings, data and cache folders, as on a first start; sound into the private server.</summary>
    private static Dictionary<string, string> Fresh(string home, SoundServer? pulse) => new(pulse?.Environment ?? new Dictionary<string, string>())
    {
        ["HOME"] = home,
        ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
        ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"),
        ["XDG_CACHE_HOME"] = Path.Combine(home, ".cache"),
    };

    // After the rest, the app hands back the memory its screen was built in (a second later): that is waited for.
    private static Dictionary<string, MemoryMap.Sum> AtRest(Process p, string program)
    {
        Peer.AtRest(p, TimeSpan.FromSeconds(30));
        Thread.Sleep(2000);
        // The program's path must be the resolved one, as it is compared with the names of the
        // mappings.
        return MemoryMap.Read(p.Id, program);
    }

    private static Dictionary<string, MemoryMap.Sum> Bare(string bare, string size, string display, Dictionary<string, string> env)
    {
        var info = new ProcessStartInfo(bare, [size]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (k, v) in env)
        {
            info.Environment[k] = v;
        }
        // Set after the copied environment so that it wins. With WAYLAND_DISPLAY removed as well,
        // the window opens on the virtual screen and not on the user's desktop.
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(info)!;
        // Both outputs are drained, so a full pipe can't block the program while it is measured.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            return AtRest(p, Resolved(bare));
        }
        finally
        {
            // The window would stay open by itself, and disposing the Process object doesn't end
            // the program. In the finally block it is also ended when the reading throws.
            p.Kill();
            p.WaitForExit(5000);
        }
    }

    /// <summary>
    /// The kernel lists a mapped program under its real path. Given a link, MemoryMap would not
    /// recognise the program's own code and would count it as another kind. A path that is no link
    /// resolves to null and is only made absolute.
    /// </summary>
    private static string Resolved(string path) => new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path);
}
