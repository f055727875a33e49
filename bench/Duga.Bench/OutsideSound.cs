using System.Diagnostics;
using System.Globalization;

namespace Duga.Bench;

/// <summary>
/// Finger-up (or key-up) to sound, timed from outside: one press's release and the first audible sample the sink
/// played; with the app's own account of the same sound when it gave one.
/// </summary>
public sealed record HeardTap(string Kind, string Target, double? Ms, SoundStages? Stages = null);

/// <summary>
/// Where one sound's time went, in ms, by the app's clock (the machine's monotonic clock, which the bench reads too):
/// from the release the app took to the player's start, from there to the device's first mix of it, and from that
/// mix to the first audible sample on the sink (the stream's buffer and the sound server); and the whole way, from the
/// release the app took to the sink, which leaves out only the X server's delivery of the release. xdotool itself
/// takes a while to end after it sent the release (10 ms and more on a busy machine), so the figures timed from
/// its end can come out short, even near zero.
/// </summary>
public sealed record SoundStages(double ReleaseToPlayer, double PlayerToMixed, double MixedToHeard, double ReleaseToHeard);

/// <summary>The sound server's CPU over a stretch, as % of one core (its /proc ticks).</summary>
public sealed record ServerCpu(string Stretch, double Percent);

/// <summary>
/// Tap to sound as a child meets it: the app started as users start it (no automation; it waits for input events),
/// playing into a PulseAudio null sink; real button presses through xdotool; the time from the release to the first
/// sample at or above -50 dBFS in the sink's monitor.
/// </summary>
public static class OutsideSound
{
    public const double AudibleDb = -50;
    private static readonly string[] Colours = ["crvena", "plava", "zelena", "zuta", "narancasta", "ruzicasta"];
    private static readonly string[] Keys = ["OtkljucavanjeVrata.leftButton", "OtkljucavanjeVrata.centerButton", "OtkljucavanjeVrata.rightButton"];

    /// <summary>
    /// Where the controls are, and how many presses of Tab bring the keyboard's focus to the first colour button
    /// of the colour game: read once with automation, in a window of the same size.
    /// </summary>
    public sealed record Layout(Dictionary<string, (int X, int Y)> Centres, int TabsToColour);

    public static Layout ReadLayout(AppOptions o)
    {
        var centres = new Dictionary<string, (int, int)>();
        using var app = new App(o);
        Play.WaitHomeDrawn(app);
        foreach (var (_, card, _) in Play.Games)
        {
            centres[card] = app.Centre(card);
        }
        app.Tap(Play.Games.First(g => g.Game == "recognition").Card);
        Play.Settle(app, Play.Recognition);
        foreach (var c in Colours)
        {
            centres[c + " Button"] = app.Centre(c + " Button");
        }
        var tabs = 0;
        while (tabs < 40 && !((app.Cmd("state")["focus"]?.GetValue<string>() ?? "").Contains(Colours[0], StringComparison.Ordinal)))
        {
            app.Cmd("key", ("key", "next"));
            tabs++;
        }
        app.Cmd("load", ("scene", Play.Door));
        Play.Settle(app, Play.Door);
        foreach (var k in Keys.Append("HintSound.hintButton"))
        {
            centres[k] = app.Centre(k);
        }
        app.Quit();
        return new Layout(centres, tabs);
    }

    /// <summary>
    /// One plain run: the colour buttons tapped (voices), then pressed with Space and Enter once the keyboard's focus
    /// is on one; the sound server's CPU at rest there and while a colour is tapped every 1.5 s; a fresh start for
    /// the door's hint (a voice) and its keys (effects) until the door opens; and one with switch scanning, Space
    /// pressed on each colour the scan stops at.
    /// </summary>
    public static List<HeardTap> Run(AppOptions plain, Layout layout, SinkRecorder sink, int serverPid, List<ServerCpu> serverCpu)
    {
        var heard = new List<HeardTap>();
        // The recorder of the sink's monitor alone: what the server spends on the bench, with the app not running.
        serverCpu.Add(new ServerCpu("none", ServerPercent(serverPid, () => Thread.Sleep(10_000))));
        using (var app = new App(plain))
        {
            var input = new Xdotool(plain.Screen, app.Pid);
            Settled(sink, TimeSpan.FromSeconds(3));
            input.Tap(layout.Centres["Canvas/Games/Prepoznavanje boja"].X, layout.Centres["Canvas/Games/Prepoznavanje boja"].Y);
            Settled(sink, TimeSpan.FromSeconds(2));
            foreach (var c in Colours)
            {
                heard.Add(Once(app, sink, "voice", c + " Button", () => input.Tap(layout.Centres[c + " Button"].X, layout.Centres[c + " Button"].Y).Up));
            }
            for (var i = 0; i < layout.TabsToColour; i++)
            {
                input.Key("Tab");
            }
            Settled(sink, TimeSpan.FromSeconds(1));
            foreach (var key in new[] { "space", "Return" })
            {
                for (var i = 0; i < 3; i++)
                {
                    heard.Add(Once(app, sink, "key " + key, "the focused colour button", () => KeyUp(input, key)));
                }
            }
            serverCpu.Add(new ServerCpu("rest", ServerPercent(serverPid, () => Thread.Sleep(10_000))));
            serverCpu.Add(new ServerCpu("tapping", ServerPercent(serverPid, () =>
            {
                var tapping = Stopwatch.StartNew();
                for (var i = 0; tapping.Elapsed < TimeSpan.FromSeconds(30); i++)
                {
                    var (x, y) = layout.Centres[Colours[i % Colours.Length] + " Button"];
                    input.Tap(x, y);
                    Thread.Sleep(Math.Max(0, 1500 * (i + 1) - (int)tapping.ElapsedMilliseconds));
                }
            })));
            app.Quit();
        }
        using (var app = new App(plain))
        {
            var input = new Xdotool(plain.Screen, app.Pid);
            Settled(sink, TimeSpan.FromSeconds(3));
            var door = layout.Centres["Canvas/Games/Otkljucavanje vrata"];
            input.Tap(door.X, door.Y);
            Settled(sink, TimeSpan.FromSeconds(2));
            heard.Add(Once(app, sink, "voice", "HintSound.hintButton", () => input.Tap(layout.Centres["HintSound.hintButton"].X, layout.Centres["HintSound.hintButton"].Y).Up));
            foreach (var k in Keys)
            {
                var tap = Once(app, sink, "effect", k, () => input.Tap(layout.Centres[k].X, layout.Centres[k].Y).Up);
                heard.Add(tap);
                if (tap.Ms is null)
                {
                    // The door is open: the keys are gone.
                    break;
                }
            }
            app.Quit();
        }
        using (var app = new App(plain with { Arguments = ["--scan", "--scan-ms", "4000"] }))
        {
            var input = new Xdotool(plain.Screen, app.Pid);
            Settled(sink, TimeSpan.FromSeconds(3));
            input.Tap(layout.Centres["Canvas/Games/Prepoznavanje boja"].X, layout.Centres["Canvas/Games/Prepoznavanje boja"].Y);
            Settled(sink, TimeSpan.FromSeconds(2));
            // The scan names each colour it stops at; the switch is pressed once that name has ended, well before
            // the next stop, so the sound after the press is the press's own.
            for (var stops = 0; stops < 12 && heard.Count(h => h.Kind == "switch" && h.Ms is not null) < 4; stops++)
            {
                if (sink.FirstAudible(Stopwatch.GetTimestamp(), AudibleDb, TimeSpan.FromSeconds(5)) is null)
                {
                    continue;
                }
                Settled(sink, TimeSpan.FromMilliseconds(100));
                heard.Add(Once(app, sink, "switch", "the colour the scan stopped at", () => KeyUp(input, "space")));
            }
            app.Quit();
        }
        return heard;
    }

    /// <summary>
    /// A key pressed as the mouse is (down, 80 ms, up; `xdotool key` sends both at once, so a control that acts on
    /// the press would be timed from before it); the moment after the release was sent.
    /// </summary>
    private static long KeyUp(Xdotool input, string key)
    {
        input.Run("keydown", key);
        Thread.Sleep(80);
        input.Run("keyup", key);
        return Stopwatch.GetTimestamp();
    }

    private static HeardTap Once(App app, SinkRecorder sink, string kind, string target, Func<long> release)
    {
        app.SoundLines.Clear();
        var up = release();
        var first = sink.FirstAudible(up, AudibleDb, TimeSpan.FromSeconds(1.5));
        Settled(sink, TimeSpan.FromSeconds(1));
        return new HeardTap(kind, target, first is { } f ? (f - up) * 1000.0 / Stopwatch.Frequency : null, first is { } g ? Stages(app, up, g) : null);
    }

    /// <summary>The app's account of the first sound it mixed after the release; null when it gave none.</summary>
    private static SoundStages? Stages(App app, long up, long heard)
    {
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        foreach (var line in app.SoundLines)
        {
            // duga: sound released R played P mixed M (monotonic ms)
            var words = line.Split(' ');
            if (words.Length >= 8 && double.TryParse(words[3], CultureInfo.InvariantCulture, out var released)
                && double.TryParse(words[5], CultureInfo.InvariantCulture, out var played)
                && double.TryParse(words[7], CultureInfo.InvariantCulture, out var mixed) && mixed >= Ms(up) - 50)
            {
                return new SoundStages(played - released, mixed - played, Ms(heard) - mixed, Ms(heard) - released);
            }
        }
        return null;
    }

    /// <summary>The sound server's share of a core while the action runs.</summary>
    private static double ServerPercent(int pid, Action during)
    {
        var before = ProcCpu.Parse(File.ReadAllText($"/proc/{pid}/stat")).Ticks;
        var clock = Stopwatch.StartNew();
        during();
        var ticks = ProcCpu.Parse(File.ReadAllText($"/proc/{pid}/stat")).Ticks - before;
        return ticks * 100.0 / ProcCpu.TicksPerSecond / clock.Elapsed.TotalSeconds;
    }

    /// <summary>The process of the PulseAudio server listening on the socket; null when it cannot be found.</summary>
    public static int? ServerPid(string socket)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out var pid))
            {
                try
                {
                    var command = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                    if (command.Length > 0 && Path.GetFileName(command[0]) == "pulseaudio" && command.Any(a => a.Contains(socket, StringComparison.Ordinal)))
                    {
                        return pid;
                    }
                }
                catch (IOException)
                {
                    // A process that ended meanwhile.
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
        }
        return null;
    }

    /// <summary>Waits at least the given time, and until the sink has been silent for 400 ms (sounds have ended).</summary>
    private static void Settled(SinkRecorder sink, TimeSpan atLeast)
    {
        Thread.Sleep(atLeast);
        var until = Stopwatch.StartNew();
        while (!sink.QuietFor(TimeSpan.FromMilliseconds(400), AudibleDb) && until.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(50);
        }
    }
}
