/*
 * Compares two programs on one virtual screen by reading their /proc figures and sending them real
 * taps. Measure starts the peer once to set up its home folder. Then each run starts three
 * processes in turn, each ended before the next: the peer at its home, Duga at its home and then
 * tapped, and the peer in its colour activity. Watch and Tapping turn each process into numbers,
 * and both rely on AtRest having seen start-up or loading work end first. The lists grow by one
 * entry per run in step, so the same index in each means the same run when the ratios are taken.
 */
using System.Diagnostics;
using System.Globalization;

namespace Duga.Bench;

/// <summary>
/// The peer, a well-known children's suite (Debian gcompris-qt, software renderer), measured from outside in the same
/// way and the same run as Duga started as users start it: start-up until the screen is at rest, memory and idle CPU
/// at its home, and CPU while its colour activity is tapped.
/// </summary>
public static class Peer
{
    public const string Program = "gcompris-qt";
    public const string Package = "gcompris-qt";
    private static readonly string[] Places = ["/usr/games", "/usr/bin", "/usr/local/bin"];

    /// <summary>
    /// Looked up anew at each access: the first folder holding the program wins, null when none
    /// does. The property hides System.IO.Path inside this class, hence the full names elsewhere.
    /// </summary>
    public static string? Path => Places.Select(d => System.IO.Path.Combine(d, Program)).FirstOrDefault(File.Exists);

    public static bool Installed() => Path is not null;

    public sealed record Figures(List<Row> Rows, List<string> Notes);

    /// <summary>One started process of either program and what was seen of it.</summary>
    private sealed record Seen(double StartMs, double RssMiB, double PrivateDirtyMiB, double IdlePercent);

    /// <summary>
    /// Needs the peer installed, as StartPeer uses Path without a null check. The layout must come
    /// from a window of the same size, or the taps miss the buttons.
    /// </summary>
    public static Figures Measure(VirtualScreen screen, BenchOptions options, AppOptions duga, OutsideSound.Layout layout, SoundServer? pulse)
    {
        var sound = pulse?.Environment;
        var rows = new List<Row>();
        using var home = new TempDir("duga-bench-peer-");
        // A copy, so the sound server's own dictionary stays as it was; with no sound server only
        // the entries below are set. Every start of the peer shares this one home, so the set-up
        // made by the first start is still there for the counted ones.
        var env = new Dictionary<string, string>(sound ?? new Dictionary<string, string>())
        {
            ["DISPLAY"] = screen.Display,
            ["HOME"] = home.Path,
            ["XDG_CONFIG_HOME"] = System.IO.Path.Combine(home.Path, ".config"),
            ["XDG_DATA_HOME"] = System.IO.Path.Combine(home.Path, ".local", "share"),
            ["XDG_CACHE_HOME"] = System.IO.Path.Combine(home.Path, ".cache"),
        };
        // Its first start sets up its folders and shows its first-start pages; not counted.
        using (var first = StartPeer(env, []))
        {
            AtRest(first, TimeSpan.FromSeconds(30));
            Stop(first);
        }
        var peer = new List<Seen>();
        var mine = new List<Seen>();
        var peerTaps = new List<double>();
        var mineTaps = new List<double>();
        for (var i = 0; i < options.Runs; i++)
        {
            // Taken before the process is created, so the cost of launching it counts in the
            // start-up time.
            var started = Stopwatch.GetTimestamp();
            using (var p = StartPeer(env, []))
            {
                peer.Add(Watch(p, options, started));
                Stop(p);
            }
            using (var app = new App(duga with { Automation = false, Seed = i + 1 }))
            {
                var p = Process.GetProcessById(app.Pid);
                mine.Add(Watch(p, options, app.StartedAt));
                // The same taps on Duga's speaking colour buttons.
                var input = new Xdotool(screen, app.Pid);
                var card = layout.Centres["Canvas/Games/Prepoznavanje boja"];
                input.Tap(card.X, card.Y);
                // Lets the game's loading end first, so that its CPU is not counted as tapping.
                AtRest(p, TimeSpan.FromSeconds(10));
                string[] buttons = ["crvena Button", "plava Button", "zelena Button", "zuta Button", "narancasta Button", "ruzicasta Button"];
                mineTaps.Add(Tapping(p, input, buttons.Select(b => layout.Centres[b]).ToList(), options.PlaySeconds));
                app.Quit();
            }
            using (var p = StartPeer(env, ["--launch", "colors"]))
            {
                AtRest(p, TimeSpan.FromSeconds(30));
                var input = new Xdotool(screen, p.Id);
                // It opens the activity under a notice that its voices are not installed (Debian ships none): closed
                // by its corner button. Then its ducks: five in a row and one below, each tap answered by a sound.
                input.Tap((int)(options.Width * 0.961), (int)(options.Height * 0.069));
                AtRest(p, TimeSpan.FromSeconds(5));
                // Fractions of the window, cut to whole pixels: at a width of 1280, 0.145 gives
                // 185. They hold only while the activity keeps this arrangement.
                var points = new[] { 0.145, 0.32, 0.49, 0.655, 0.83 }.Select(fx => ((int)(options.Width * fx), (int)(options.Height * 0.28)))
                    .Append(((int)(options.Width * 0.145), (int)(options.Height * 0.58))).ToList();
                peerTaps.Add(Tapping(p, input, points, options.PlaySeconds));
                Stop(p);
            }
            Console.Error.WriteLine($"bench: peer {i + 1}/{options.Runs} done");
        }
        void Both(string figure, string unit, Func<Seen, double> pick)
        {
            rows.Add(new Row("peer", $"{figure}: Duga", unit, mine.Select(pick).ToList(), Target.None));
            rows.Add(new Row("peer", $"{figure}: peer", unit, peer.Select(pick).ToList(), Target.None));
            // The ratio is taken run by run, not from averages; below 1 means Duga's figure was
            // the smaller. A peer figure of 0 (possible for idle CPU) gives infinity or NaN and is
            // dropped, so this row can hold fewer values than the two above.
            rows.Add(new Row("peer", $"{figure}: Duga / peer", "x", mine.Zip(peer, (a, b) => pick(a) / pick(b)).Where(double.IsFinite).ToList(), Target.None));
        }
        Both("start to the screen at rest (outside: CPU quiet for 1 s)", "ms", s => s.StartMs);
        Both("RSS at home", "MiB", s => s.RssMiB);
        Both("private dirty memory at home", "MiB", s => s.PrivateDirtyMiB);
        Both($"idle at home ({options.IdleSeconds} s)", "% of a core", s => s.IdlePercent);
        rows.Add(new Row("peer", $"tapping speaking colour buttons, {options.PlaySeconds} s of real taps: Duga", "% of a core", mineTaps, Target.None));
        rows.Add(new Row("peer", $"tapping its colour activity, {options.PlaySeconds} s of real taps: peer", "% of a core", peerTaps, Target.None));
        // The only row here with a limit: Duga's CPU while tapped against the peer's in the same
        // run, at most 1.
        rows.Add(new Row("peer", "tapping colours: Duga / peer", "x", mineTaps.Zip(peerTaps, (a, b) => a / b).Where(double.IsFinite).ToList(), Target.Max(1, "x")));
        var notes = new List<string>
        {
            $"Peer: {Program} {Version()} with `--software-renderer -f`, a settings folder of its own (its first start not counted), sound into the same null sink; "
            + "Duga started as users start it. Both timed from outside the same way, one after the other in each run. The taps are real (xdotool), one every 1.5 s; "
            + "the peer's colour activity has no voices here (Debian ships none), so its taps answer with effects and animations only.",
        };
        return new Figures(rows, notes);
    }

    /// <summary>
    /// Disposing the returned Process only releases the handle and leaves the program running, so
    /// callers end it with Stop first.
    /// </summary>
    private static Process StartPeer(Dictionary<string, string> env, string[] extra)
    {
        var info = new ProcessStartInfo(Path!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--software-renderer", "-f" }.Concat(extra))
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            info.Environment[k] = v;
        }
        // Qt could otherwise choose a Wayland session inherited from the bench, and the window
        // would not be on the X screen that xdotool taps.
        info.Environment.Remove("WAYLAND_DISPLAY");
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + Program);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        // Both pipes are read and thrown away: left unread, a full pipe would block the peer in
        // the middle of a write.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static Seen Watch(Process p, BenchOptions options, long started)
    {
        var busyUntil = AtRest(p, TimeSpan.FromSeconds(30));
        // Ends at the last work seen, so the quiet second AtRest waited through is not counted.
        // Both times must be Stopwatch timestamps.
        var startMs = (busyUntil - started) * 1000.0 / Stopwatch.Frequency;
        Thread.Sleep(1000);
        var rss = Status(p.Id, "VmRSS:");
        var dirty = Rollup(p.Id, "Private_Dirty:");
        var before = ProcCpu.Read(p.Id);
        var w0 = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(options.IdleSeconds));
        var idle = ProcCpu.Percent(before, ProcCpu.Read(p.Id), Stopwatch.GetElapsedTime(w0).TotalSeconds);
        // /proc gives kB, so 204800 becomes 200 MiB.
        return new Seen(startMs, rss / 1024, dirty / 1024, idle);
    }

    /// <summary>
    /// Waits until the process has used at most one clock tick (10 ms) of CPU in a whole second; returns the bench
    /// time of the last reading, up to that second, that found it had worked (the end of its start-up work).
    /// </summary>
    public static long AtRest(Process p, TimeSpan limit)
    {
        // Grows by a reading about every 50 ms and keeps them all, because the answer lies before
        // the quiet second that proves it.
        var readings = new List<(long At, long Ticks)>();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            readings.Add((Stopwatch.GetTimestamp(), ProcCpu.Parse(File.ReadAllText($"/proc/{p.Id}/stat")).Ticks));
            var (now, ticks) = readings[^1];
            var window = readings.FindIndex(r => r.At >= now - Stopwatch.Frequency);
            // A window above 0 means some reading is older than a second, so a process just
            // started is not taken for one at rest.
            if (window > 0 && ticks - readings[window].Ticks <= 1)
            {
                var busy = window;
                // Steps back to the first reading with the same tick count. With 110 ticks at 1.95
                // s and 120 from 2.00 s on, the check passes at 3.00 s and 2.00 s is returned.
                while (busy > 0 && readings[busy].Ticks == readings[busy - 1].Ticks)
                {
                    busy--;
                }
                return readings[busy].At;
            }
            Thread.Sleep(50);
        }
        // Never quiet within the limit: the present time is returned, which callers cannot tell
        // from a real rest.
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Real taps over the points in turn, one every 1.5 s for the time given; the process's CPU meanwhile.</summary>
    private static double Tapping(Process p, Xdotool input, List<(int X, int Y)> points, int seconds)
    {
        var before = ProcCpu.Read(p.Id);
        var w0 = Stopwatch.GetTimestamp();
        for (var n = 0; Stopwatch.GetElapsedTime(w0).TotalSeconds < seconds; n++)
        {
            var (x, y) = points[n % points.Count];
            input.Tap(x, y);
            // Each tap is due at a multiple of 1.5 s from the start, so slow taps do not add up to
            // a drift; a late one is followed at once by the next. For 10 s this makes 7 taps and
            // ends near 10.5 s, which is why the CPU is divided by the time really elapsed.
            var next = w0 + (long)((n + 1) * 1.5 * Stopwatch.Frequency);
            var wait = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (wait > 0)
            {
                Thread.Sleep((int)wait);
            }
        }
        return ProcCpu.Percent(before, ProcCpu.Read(p.Id), Stopwatch.GetElapsedTime(w0).TotalSeconds);
    }

    private static double Status(int pid, string field) => Field(File.ReadLines($"/proc/{pid}/status"), field);

    private static double Rollup(int pid, string field) => Field(File.ReadLines($"/proc/{pid}/smaps_rollup"), field);

    /// <summary>
    /// Splitting "Private_Dirty:   5120 kB" leaves the label, the number and the unit, so index 1
    /// is the number. A label that is absent throws.
    /// </summary>
    private static double Field(IEnumerable<string> lines, string field) =>
        double.Parse(lines.First(l => l.StartsWith(field, StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
    }

    private static string Version()
    {
        try
        {
            // The braces reach dpkg-query as they stand, since the string is not interpolated. The
            // version only feeds the note, so a machine without dpkg-query (Win32Exception) still
            // gets its figures.
            return Tool.Run("dpkg-query", ["-W", "-f=${Version}", Package]).Trim();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "(version unknown)";
        }
    }
}
