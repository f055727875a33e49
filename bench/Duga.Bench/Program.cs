using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Duga.Bench;

if (args.Length > 0 && args[0] == "--probe")
{
    return Probe.Run(msaa: !args.Contains("--no-msaa"));
}

var options = BenchOptions.Parse(args);
if (options is null)
{
    Console.WriteLine(BenchOptions.Usage);
    return 64;
}
var root = BenchOptions.RepoRoot();
var exe = options.Executable ?? Path.Combine(root, "artifacts", "publish", "linux-x64", "Duga.Desktop");
if (!options.NoPublish && !(options.Quick && File.Exists(exe)))
{
    Console.Error.WriteLine("bench: publishing src/Duga.Desktop (linux-x64: self-contained, compiled ahead of time)");
    // No build servers: left running, they would share the machine with the measurements.
    var publish = Process.Start(new ProcessStartInfo("dotnet", ["publish", Path.Combine(root, "src", "Duga.Desktop"), "-p:PublishProfile=linux-x64", "--disable-build-servers", "-nologo", "-v", "q"]) { WorkingDirectory = root })!;
    publish.WaitForExit();
    if (publish.ExitCode != 0)
    {
        Console.Error.WriteLine("bench: the publish failed");
        return 1;
    }
}
if (!File.Exists(exe))
{
    Console.Error.WriteLine($"bench: {Path.GetRelativePath(root, exe)} is missing; run without --no-publish");
    return 1;
}

using var work = new TempDir("duga-bench-work-");
var nullAudioHome = Path.Combine(work.Path, "null-audio-home");
Directory.CreateDirectory(nullAudioHome);
File.WriteAllText(Path.Combine(nullAudioHome, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

using var screen = VirtualScreen.OfItsOwn($"{options.Width}x{options.Height}x24", "-noreset");
Console.Error.WriteLine($"bench: virtual screen {screen.Display}, {options.Width}x{options.Height}, {options.Runs} runs");
// A private sound server with a null sink: the app plays into it as into a sound card, and the bench hears it.
using var pulse = SoundServer.Installed() ? new SoundServer() : null;
var machine = Machine.Describe(screen.Display);
var rows = new List<Row>();
var notes = new List<string>();
// The memory at home by kind of mapping, as its own table after the notes (and in the results file).
string? memoryTable = null;
JsonObject? memoryByKind = null;
var warmExtract = Path.Combine(work.Path, "extract-warm");
// Runs share one cache folder of drawn pictures, as later starts of one install do; a cold start has an empty one.
var sharedCache = Path.Combine(work.Path, "cache-shared");
AppOptions Opts(int seed, string? extract = null, bool nullAudio = false, bool sink = false, string? cache = null) => new()
{
    Executable = exe,
    Screen = screen,
    ExtractDir = extract ?? warmExtract,
    CacheHome = cache ?? sharedCache,
    Width = options.Width,
    Height = options.Height,
    Seed = seed,
    NullAudioHome = nullAudio ? nullAudioHome : null,
    Environment = sink && pulse is not null ? pulse.Environment : new Dictionary<string, string>(),
};
// The app's own sound stream, as the sound server it plays into describes it; with a cache folder of its own, so
// the runs measured later find the shared one as they would without it.
if (pulse is not null && AppStream.Read(Opts(1, sink: true, cache: Path.Combine(work.Path, "cache-stream")), pulse) is { } stream)
{
    machine["pulseSampleFormat"] = stream.GetValueOrDefault("Format");
    machine["pulseBufferLatency"] = stream.GetValueOrDefault("Buffer Latency");
}

if (options.Wants("startup"))
{
    Startup();
}
var missingGames = new List<string>();
if (options.Wants("play"))
{
    PlayThrough();
}
if (options.Wants("idle"))
{
    Idle();
}
if (options.Wants("memory"))
{
    Memory();
}
if (options.Wants("sound"))
{
    SoundDevice();
}
if (options.Wants("heard"))
{
    HeardFromOutside();
}
if (options.Wants("cpu"))
{
    CpuPerGame();
    RealPlayByScreen();
}
if (options.Wants("peer"))
{
    PeerSideBySide();
}

var table = Report.Markdown(rows);
var results = new JsonObject
{
    ["when"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
    // A program given with --exe was built elsewhere: this checkout's commit would not be its own.
    ["commit"] = options.Executable is null ? BenchOptions.Git(root, "rev-parse", "--short", "HEAD") : "(given with --exe)",
    ["machine"] = machine,
    ["window"] = $"{options.Width}x{options.Height}",
    ["runs"] = options.Runs,
    ["idleSeconds"] = options.IdleSeconds,
    ["gamesNotBuilt"] = new JsonArray(missingGames.Select(g => (JsonNode?)JsonValue.Create(g)).ToArray()),
    ["notes"] = new JsonArray(notes.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray()),
    ["rows"] = new JsonArray(rows.Select(r => (JsonNode?)r.ToJson()).ToArray()),
    ["memoryAtHomeByKind"] = memoryByKind,
};
var outDir = Path.Combine(root, "artifacts", "bench");
Directory.CreateDirectory(outDir);
File.WriteAllText(Path.Combine(outDir, "results.json"), results.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
var markdown = Report.Machine(machine, options) + "\n" + table + (notes.Count > 0 ? "\n" + string.Join("\n", notes.Select(n => "- " + n)) + "\n" : "")
    + (memoryTable is null ? "" : "\n" + memoryTable);
File.WriteAllText(Path.Combine(outDir, "results.md"), markdown);
Console.WriteLine(markdown);
Console.Error.WriteLine("bench: wrote artifacts/bench/results.json and artifacts/bench/results.md");
return 0;

// Start-up: cold is the first start after the install (a fresh folder for the bundle's native libraries, and the
// page cache emptied where allowed); warm is a later start of the same install.
void Startup()
{
    var firstCold = new List<double>();
    var homeCold = new List<double>();
    var dropped = true;
    for (var i = 0; i < options.Runs; i++)
    {
        var extract = Path.Combine(work.Path, $"extract-cold-{i}");
        dropped &= Machine.DropCaches();
        var (f, h) = StartOnce(Opts(i + 1, extract, cache: Path.Combine(work.Path, $"cache-cold-{i}")));
        firstCold.Add(f);
        homeCold.Add(h);
        // A program compiled ahead of time unpacks nothing: the folder is there only for a single-file bundle.
        if (Directory.Exists(extract))
        {
            Directory.Delete(extract, recursive: true);
        }
    }
    notes.Add(dropped
        ? "Cold start-up: each run had a new, empty folder for the bundle's extracted native libraries (as on the first start after installing) and an empty folder of drawn pictures, and ran after `sync; echo 3 > /proc/sys/vm/drop_caches`."
        : "Cold start-up: each run had a new, empty folder for the bundle's extracted native libraries (as on the first start after installing) and an empty folder of drawn pictures; the page cache could NOT be dropped here (not allowed), so the files may still have been in memory.");
    // The first warm start fills the shared folder; it is not counted.
    StartOnce(Opts(99));
    var firstWarm = new List<double>();
    var homeWarm = new List<double>();
    for (var i = 0; i < options.Runs; i++)
    {
        var (f, h) = StartOnce(Opts(i + 1));
        firstWarm.Add(f);
        homeWarm.Add(h);
    }
    // Where the time goes: the runtime alone (the app answering --help and exiting before any window) and the
    // window with its GL context alone (the same library and flags in a bare program).
    var runtimeOnly = new List<double>();
    var windowOnly = new List<double>();
    var windowMsaa = new List<double>();
    for (var i = 0; i < options.Runs; i++)
    {
        var w0 = Stopwatch.GetTimestamp();
        using (var help = Process.Start(new ProcessStartInfo(exe, ["--help"]) { RedirectStandardOutput = true, UseShellExecute = false, Environment = { ["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = warmExtract } })!)
        {
            help.StandardOutput.ReadToEnd();
            help.WaitForExit();
        }
        runtimeOnly.Add(Stopwatch.GetElapsedTime(w0).TotalMilliseconds);
        // The app asks for no multisampling; the window with it is timed only to show what it would cost.
        windowOnly.Add(double.Parse(Machine.RunProbe(screen.Display, extra: "--no-msaa")["window.ms"], CultureInfo.InvariantCulture));
        windowMsaa.Add(double.Parse(Machine.RunProbe(screen.Display)["window.ms"], CultureInfo.InvariantCulture));
    }
    rows.Add(new Row("start-up", "first frame presented, cold", "ms", firstCold, Target.Max(300, "ms")));
    rows.Add(new Row("start-up", "first frame presented, warm", "ms", firstWarm, Target.Max(300, "ms")));
    rows.Add(new Row("start-up", "home fully drawn, cold", "ms", homeCold, Target.None));
    rows.Add(new Row("start-up", "home fully drawn, warm", "ms", homeWarm, Target.Max(350, "ms")));
    rows.Add(new Row("start-up", "part: runtime start and exit alone (Duga.Desktop --help, wall time), warm", "ms", runtimeOnly, Target.None));
    rows.Add(new Row("start-up", "part: window and GL context alone (bare program, same library and flags)", "ms", windowOnly, Target.None));
    rows.Add(new Row("start-up", "part: the same window with 4x multisampling, which the app does not ask for (for comparison)", "ms", windowMsaa, Target.None));
}

(double First, double Home) StartOnce(AppOptions o)
{
    using var app = new App(o);
    var m = Play.WaitHomeDrawn(app);
    app.Quit();
    return (m["firstFrameMs"]!.GetValue<double>(), m["homeDrawnMs"]!.GetValue<double>());
}

void PlayThrough()
{
    var recorders = new List<Recorder>();
    var peaks = new List<double>();
    var periods = new List<double>();
    for (var i = 0; i < options.Runs; i++)
    {
        using var app = new App(Opts(i + 1, cache: PlayCache(i)));
        Play.WaitHomeDrawn(app);
        // How often frames come while the app is kept drawing (a wait keeps it awake) on the home screen.
        app.Wait(500);
        app.Metrics(reset: true);
        var w0 = Stopwatch.GetTimestamp();
        app.Wait(2000);
        var drawn = app.Metrics(reset: true)["frames"]!.GetValue<int>();
        if (drawn > 0)
        {
            periods.Add(Stopwatch.GetElapsedTime(w0).TotalMilliseconds / drawn);
        }
        var r = new Recorder(app);
        var missing = Play.Through(r);
        if (i == 0)
        {
            missingGames.AddRange(missing);
        }
        peaks.Add(r.Last!["peakRssKiB"]!.GetValue<double>() / 1024);
        app.Quit();
        recorders.Add(r);
        Console.Error.WriteLine($"bench: play-through {i + 1}/{options.Runs} done");
    }
    if (missingGames.Count > 0)
    {
        notes.Add("Not built yet, so not in the figures: " + string.Join(", ", missingGames) + " (their home cards open a stand-in page; the play-through skips them).");
    }
    // The same play-throughs again, each with the drawn pictures its twin above left on disk: a later start.
    var kept = new List<Recorder>();
    for (var i = 0; i < options.Runs; i++)
    {
        using var app = new App(Opts(i + 1, cache: PlayCache(i)));
        Play.WaitHomeDrawn(app);
        var r = new Recorder(app);
        Play.Through(r);
        app.Quit();
        kept.Add(r);
        Console.Error.WriteLine($"bench: play-through with kept pictures {i + 1}/{options.Runs} done");
    }
    SceneRows(recorders, "");
    SceneRows(kept, ", pictures kept on disk");
    // Frame cost: per run, the frames of all stretches with the label, weighted by frames for the mean; the worst
    // stretch's p99 for the p99.
    var labels = recorders.SelectMany(r => r.Segments).Select(s => s.Label).Where(l => l.StartsWith("play ", StringComparison.Ordinal) || l.StartsWith("animation ", StringComparison.Ordinal)).Distinct().ToList();
    foreach (var label in labels)
    {
        var means = new List<double>();
        var p99s = new List<double>();
        foreach (var r in recorders)
        {
            var segs = r.Segments.Where(s => s.Label == label).ToList();
            if (segs.Count == 0)
            {
                continue;
            }
            means.Add(segs.Sum(s => s.MeanMs * s.Frames) / segs.Sum(s => s.Frames));
            p99s.Add(segs.Max(s => s.P99Ms));
        }
        rows.Add(new Row("frame cost", $"{label}: main-thread CPU per frame, mean", "ms", means, Target.None));
        rows.Add(new Row("frame cost", $"{label}: main-thread CPU per frame, p99", "ms", p99s, Target.Max(4, "ms")));
    }
    rows.Add(new Row("frame cost", "frame period, home screen kept awake (wall time per frame drawn, GL included)", "ms", periods, Target.None,
        Why: "no frame was drawn: the home screen did not change, and a frame is drawn only when the picture changes"));
    rows.Add(new Row("memory", "peak RSS over the play-through", "MiB", peaks, Target.Max(120, "MiB")));
    var taps = recorders.SelectMany(r => r.TapToSoundMs).ToList();
    rows.Add(new Row("tap to sound", "pointer down to player start (no device: timed players), every tap", "ms", taps, Target.Max(30, "ms"),
        "All taps of all play-throughs pooled."));
}

    // Scene changes, by scene, cold (first visit in the process) and warm; each run gives one value: its first
    // cold change and its first warm change of that scene.
void SceneRows(List<Recorder> recorders, string kept)
{
    var scenes = recorders.SelectMany(r => r.Changes).Select(c => c.Scene).Distinct().ToList();
    foreach (var scene in scenes)
    {
        var standIn = Play.Games.Any(g => g.Scene == scene && missingGames.Contains(g.Game)) ? " (stand-in page)" : "";
        foreach (var cold in new[] { true, false })
        {
            var picks = recorders.Select(r => r.Changes.FirstOrDefault(c => c.Scene == scene && c.Cold == cold)).Where(c => c is not null).ToList();
            if (picks.Count == 0)
            {
                continue;
            }
            var kind = cold ? "cold" : "warm";
            rows.Add(new Row("scene change", $"{scene}{standIn}, {kind}{kept}: main-thread work", "ms", picks.Select(c => c!.WorkMs).ToList(),
                cold ? Target.None : Target.Max(16, "ms")));
            rows.Add(new Row("scene change", $"{scene}{standIn}, {kind}{kept}: to first frame on screen", "ms", picks.Select(c => c!.PresentedMs).ToList(),
                cold ? Target.Max(100, "ms") : Target.None));
            rows.Add(new Row("scene change", $"{scene}{standIn}, {kind}{kept}: waiting for pictures", "ms", picks.Select(c => c!.RasterWaitMs).ToList(), Target.None));
        }
    }
}

// A run's own cache folder of drawn pictures: empty at its first play-through, kept for its second.
string PlayCache(int run) => Path.Combine(work.Path, $"cache-play-{run}");

// Idle: the whole process's CPU (user + system, /proc/PID/stat) over the idle time, with no input.
void Idle()
{
    var home = new List<double>();
    var homePlain = new List<double>();
    var finished = new Dictionary<string, List<double>>();
    for (var i = 0; i < options.Runs; i++)
    {
        using (var app = new App(Opts(i + 1)))
        {
            Play.WaitHomeDrawn(app);
            home.Add(IdleCpu(app));
            var reached = 0;
            foreach (var (screen, reach) in FinishedScreens())
            {
                // The recognition screen stands in only while neither game with an end is built.
                if (screen.StartsWith("recognition", StringComparison.Ordinal) && reached > 0)
                {
                    continue;
                }
                if (reach(app))
                {
                    reached++;
                    (finished.TryGetValue(screen, out var l) ? l : finished[screen] = []).Add(IdleCpu(app));
                }
                Play.BackHome(app, Play.HoldMs(app));
            }
            app.Quit();
        }
        homePlain.Add(IdleWithoutAutomation(i + 1));
        Console.Error.WriteLine($"bench: idle {i + 1}/{options.Runs} done");
    }
    rows.Add(new Row("idle", "home screen (automation on)", "% of a core", home, Target.Max(0.5, "%")));
    rows.Add(new Row("idle", "home screen (plain start, no automation)", "% of a core", homePlain, Target.Max(0.5, "%")));
    foreach (var (screen, values) in finished)
    {
        rows.Add(new Row("idle", screen + " (automation on)", "% of a core", values, Target.Max(0.5, "%")));
    }
}

double IdleCpu(App app)
{
    // Let sounds and animations end first.
    app.Wait(2500);
    var t0 = app.CpuTicks();
    var w0 = Stopwatch.GetTimestamp();
    Thread.Sleep(TimeSpan.FromSeconds(options.IdleSeconds));
    var t1 = app.CpuTicks();
    var seconds = Stopwatch.GetElapsedTime(w0).TotalSeconds;
    return (t1 - t0) / 100.0 / seconds * 100;
}

// The real app's idle: no automation, so the window sleeps in the event wait.
double IdleWithoutAutomation(int seed)
{
    using var app = new App(Opts(seed) with { Automation = false });
    Thread.Sleep(4000);
    var t0 = app.CpuTicks();
    var w0 = Stopwatch.GetTimestamp();
    Thread.Sleep(TimeSpan.FromSeconds(options.IdleSeconds));
    var t1 = app.CpuTicks();
    var seconds = Stopwatch.GetElapsedTime(w0).TotalSeconds;
    app.Quit();
    return (t1 - t0) / 100.0 / seconds * 100;
}

// The finished game screens that exist: a painted character, an opened door; while neither game is built, the
// recognition screen after a spoken colour stands in.
IEnumerable<(string, Func<App, bool>)> FinishedScreens()
{
    yield return ("colouring screen, character painted", app =>
    {
        app.Tap("Canvas/Games/Bojanje likova");
        Play.Settle(app, Play.ColouringMenu);
        if (!Play.Built(app, "colouring"))
        {
            return false;
        }
        app.Tap("BojanjeLikovaMeni.pasButton");
        Play.Settle(app, Play.Colouring);
        app.Tap("BojanjeLikova.leftButton");
        return Play.WaitStage(app, "ApplyColorOnCharacter", 1000, TimeSpan.FromSeconds(8));
    });
    yield return ("door screen, door open", app =>
    {
        app.Tap("Canvas/Games/Otkljucavanje vrata");
        Play.Settle(app, Play.Door);
        if (!Play.Built(app, "door"))
        {
            return false;
        }
        var round = app.Component("OtkljucavanjeVrata")!;
        var door = app.Cmd("state")["app"]!["odabranaBojaVrata"]!.GetValue<string>();
        var key = new[] { "left", "center", "right" }.First(k => round[k + "Color"]?.GetValue<string>() == door);
        app.Tap($"OtkljucavanjeVrata.{key}Button");
        // The balloons rise for about 20 s before the sequence ends.
        return Play.WaitStage(app, "UnlockDoor", 1000, TimeSpan.FromSeconds(30));
    });
    yield return ("recognition screen after a spoken colour", app =>
    {
        app.Tap("Canvas/Games/Prepoznavanje boja");
        Play.Settle(app, Play.Recognition);
        app.Tap("crvena Button");
        return true;
    });
}

// Memory: RSS after 10 and after 200 scene changes made with the load command, cycling through every game scene
// and the home screen.
void Memory()
{
    // At home as users start it, by kind of mapping, beside a bare window, at two sizes.
    var (bare, bareWhy) = HomeMemory.PublishBareWindow(root);
    var home = HomeMemory.Measure(Opts(1, sink: true), bare, bareWhy, options.Runs, pulse);
    rows.AddRange(home.Rows);
    memoryTable = home.Table;
    memoryByKind = home.ByKind;
    var homeRss = new List<double>();
    var peakOverHome = new List<double>();
    var after10 = new List<double>();
    var after200 = new List<double>();
    var growth = new List<double>();
    var managed200 = new List<double>();
    string[] cycle = [Play.Recognition, Play.Home, Play.Dominant, Play.Home, Play.ColouringMenu, Play.Home, Play.Door, Play.Home];
    for (var i = 0; i < options.Runs; i++)
    {
        using var app = new App(Opts(i + 1));
        Play.WaitHomeDrawn(app);
        // The memory tidy runs a second after the home screen came to rest.
        app.Wait(2000);
        var atHome = app.Metrics()["rssKiB"]!.GetValue<double>() / 1024;
        homeRss.Add(atHome);
        double rss10 = 0;
        for (var n = 1; n <= 200; n++)
        {
            app.Cmd("load", ("scene", cycle[(n - 1) % cycle.Length]));
            app.Frames(2);
            if (n % 20 == 0)
            {
                app.Metrics(reset: true);
            }
            if (n == 10)
            {
                rss10 = app.Metrics()["rssKiB"]!.GetValue<double>() / 1024;
            }
        }
        app.Frames(10);
        var last = app.Metrics();
        var rss200 = last["rssKiB"]!.GetValue<double>() / 1024;
        if (last["managedHeapKiB"] is { } heap)
        {
            managed200.Add(heap.GetValue<double>() / 1024);
        }
        peakOverHome.Add(last["peakRssKiB"]!.GetValue<double>() / 1024 / atHome);
        after10.Add(rss10);
        after200.Add(rss200);
        growth.Add((rss200 / rss10 - 1) * 100);
        app.Quit();
        Console.Error.WriteLine($"bench: memory {i + 1}/{options.Runs} done");
    }
    rows.Add(new Row("memory", "RSS after 10 scene changes", "MiB", after10, Target.Max(120, "MiB")));
    rows.Add(new Row("memory", "RSS after 200 scene changes", "MiB", after200, Target.Max(120, "MiB")));
    rows.Add(new Row("memory", "RSS growth from 10 to 200 scene changes", "%", growth, Target.Max(5, "%")));
    rows.Add(new Row("memory", "RSS at home, under automation", "MiB", homeRss, Target.None));
    rows.Add(new Row("memory", "peak RSS of the process (its start and 200 scene changes) / RSS at home", "x", peakOverHome, Target.Max(1.2, "x")));
    if (managed200.Count > 0)
    {
        rows.Add(new Row("memory", "part: managed heap after 200 scene changes (as the runtime reports it)", "MiB", managed200, Target.None));
    }
}

// Tap to sound through the real audio path, as the app measures it (pointer down to player start): on the
// PulseAudio null sink and on ALSA's null device, so the app decodes and plays each clip through the audio library.
void SoundDevice()
{
    if (pulse is not null)
    {
        AppTaps("PulseAudio null sink", Opts(1, sink: true));
    }
    else
    {
        rows.Add(new Row("tap to sound", "pointer down to player start (PulseAudio null sink), recognition buttons", "ms", [], Target.Max(30, "ms"),
            Why: "PulseAudio is not installed (apt-get install pulseaudio pulseaudio-utils)"));
    }
    AppTaps("ALSA null device", Opts(1, nullAudio: true));
    // "12345 usec", as the sound server reports the buffer of the app's stream while it plays.
    if (machine["pulseBufferLatency"]?.GetValue<string>() is { } latency
        && double.TryParse(latency.Split(' ')[0], CultureInfo.InvariantCulture, out var usec))
    {
        rows.Add(new Row("tap to sound", "the app's stream buffer on the PulseAudio null sink, as the sound server reports it while the app plays", "ms", [usec / 1000], Target.None));
    }
}

void AppTaps(string device, AppOptions first)
{
    var taps = new List<double>();
    var silent = 0;
    for (var i = 0; i < options.Runs; i++)
    {
        using var app = new App(first with { Seed = i + 1 });
        Play.WaitHomeDrawn(app);
        app.Tap("Canvas/Games/Prepoznavanje boja");
        Play.Settle(app, Play.Recognition);
        app.Metrics(reset: true);
        foreach (var colour in new[] { "crvena", "plava", "zelena", "zuta", "narancasta", "ruzicasta", "crvena", "plava" })
        {
            app.Tap(colour + " Button");
            app.Wait(900);
        }
        taps.AddRange(((JsonArray)app.Metrics(reset: true)["tapToSoundMs"]!).Select(t => t!.GetValue<double>()));
        silent += app.Silent ? 1 : 0;
        app.Quit();
    }
    var why = silent > 0
        ? $"the app found no audio device on the {device} ({silent} of {options.Runs} runs said so and ran silent)"
        : "the app started no audio player for these taps";
    rows.Add(new Row("tap to sound", $"pointer down to player start ({device}), recognition buttons", "ms", taps, Target.Max(30, "ms"),
        "All taps pooled; the first tap of each colour decodes its clip.", taps.Count == 0 ? why : null));
}

// Tap to sound from outside: real presses, the app as users start it, the sound as the sink played it; the app's
// own account of each sound beside it, and the sound server's CPU at rest and while a child taps.
void HeardFromOutside()
{
    const string group = "tap to sound, outside";
    string? why = pulse is null ? "PulseAudio is not installed (apt-get install pulseaudio pulseaudio-utils)"
        : !Xdotool.Installed() ? "xdotool is not installed (apt-get install xdotool)" : null;
    var heard = new List<HeardTap>();
    var serverCpu = new List<ServerCpu>();
    var serverPid = why is null ? OutsideSound.ServerPid(pulse!.Socket) : null;
    why ??= serverPid is null ? "the private sound server's process was not found" : null;
    if (why is null)
    {
        var layout = OutsideSound.ReadLayout(Opts(1, sink: true));
        using var sink = new SinkRecorder(pulse!);
        sink.WaitStarted();
        for (var i = 0; i < options.Runs; i++)
        {
            var plain = Opts(i + 1, sink: true) with { Automation = false };
            plain = plain with { Environment = new Dictionary<string, string>(plain.Environment) { ["DUGA_TIMING"] = "1" } };
            heard.AddRange(OutsideSound.Run(plain, layout, sink, serverPid!.Value, serverCpu));
            Console.Error.WriteLine($"bench: heard from outside {i + 1}/{options.Runs} done");
        }
    }
    foreach (var (kind, target, what) in new[]
    {
        ("voice", 20.0, "a voice (colour buttons, the door's hint)"),
        ("effect", 15.0, "an effect (the door's keys)"),
        ("key space", 20.0, "a voice, Space on the focused colour button (xdotool keydown, 80 ms, keyup)"),
        ("key Return", 20.0, "a voice, Enter on the focused colour button (as Space)"),
        ("switch", 20.0, "a voice, a switch press in scanning (Space on the colour the scan stopped at, as Space)"),
    })
    {
        var values = heard.Where(h => h.Kind == kind && h.Ms is not null).Select(h => h.Ms!.Value).ToList();
        var unheard = heard.Count(h => h.Kind == kind && h.Ms is null);
        var name = kind is "voice" or "effect" ? $"finger-up (xdotool) to the first sample at or above {OutsideSound.AudibleDb:0} dBFS on the PulseAudio null sink, {what}" : $"key-up to the first audible sample on the sink, {what}";
        rows.Add(new Row(group, name, "ms", values,
            Target.Max(target, "ms"), unheard > 0 ? $"{unheard} presses gave no sound within 1.5 s (a key after the door opened, a press the app did not take) and are not counted." : null,
            values.Count == 0 ? why ?? "no press was heard within 1.5 s of its release" : null));
        var taken = heard.Where(h => h.Kind == kind && h.Stages is not null).Select(h => h.Stages!.ReleaseToHeard).ToList();
        rows.Add(new Row(group, $"the same presses, from the release as the app took it (its clock) to the first audible sample on the sink", "ms", taken,
            Target.Max(target, "ms"), Why: taken.Count == 0 ? why ?? "the app gave no account of its sounds (DUGA_TIMING)" : null));
    }
    var staged = heard.Where(h => h.Stages is not null).Select(h => h.Stages!).ToList();
    foreach (var (what, pick) in new (string, Func<SoundStages, double>)[]
    {
        ("the app's clock: release taken to player started (input to the handler, the handler)", s => s.ReleaseToPlayer),
        ("the app's clock: player started to the device's first mix of it (the mixer's period)", s => s.PlayerToMixed),
        ("first mix (the app's clock) to the first audible sample on the sink (the stream's buffer, the sound server)", s => s.MixedToHeard),
    })
    {
        rows.Add(new Row(group, "part: " + what + ", every press heard", "ms", staged.Select(pick).ToList(), Target.None,
            Why: staged.Count == 0 ? why ?? "the app gave no account of its sounds (DUGA_TIMING)" : null));
    }
    foreach (var (stretch, what) in new[] { ("none", "the app not running (the bench's recorder of the sink alone), 10 s"), ("rest", "the app at rest in the colour game, 10 s"), ("tapping", "a real tap on a colour button every 1.5 s, 30 s") })
    {
        var values = serverCpu.Where(c => c.Stretch == stretch).Select(c => c.Percent).ToList();
        rows.Add(new Row("sound server", $"CPU of the private PulseAudio server (all its threads, /proc), {what}", "% of a core", values, Target.None,
            Why: values.Count == 0 ? why ?? "not measured" : null));
    }
}

// CPU of the whole process (all threads, /proc) while a child plays each game for a set time.
void CpuPerGame()
{
    var costs = new List<PlayCost>();
    foreach (var (game, _, _) in Play.Games.Where(g => options.WantsGame(g.Game)))
    {
        for (var i = 0; i < options.Runs; i++)
        {
            using var app = new App(Opts(i + 1, sink: true));
            Play.WaitHomeDrawn(app);
            costs.Add(PlayCpu.Measure(app, game, TimeSpan.FromSeconds(options.PlaySeconds)));
            app.Quit();
            Console.Error.WriteLine($"bench: cpu {game} {i + 1}/{options.Runs}: {costs[^1].CpuPercent:0} %");
        }
        var mine = costs.Where(c => c.Game == game).ToList();
        rows.Add(new Row("cpu while playing", $"{game}: whole process, {options.PlaySeconds} s of scripted play", "% of a core", mine.Select(c => c.CpuPercent).ToList(), Target.Max(40, "%")));
        rows.Add(new Row("cpu while playing", $"{game}: frames drawn per second", "fps", mine.Select(c => c.FramesPerSecond).ToList(), Target.None));
        foreach (var thread in mine.SelectMany(c => c.ByThread.Keys).Distinct().Order(StringComparer.Ordinal))
        {
            var values = mine.Select(c => c.ByThread.GetValueOrDefault(thread)).ToList();
            if (values.Max() >= 1)
            {
                rows.Add(new Row("cpu while playing", $"{game}: part: threads \"{thread}\"", "% of a core", values, Target.None));
            }
        }
    }
}

// Real input on the plain app, per window size and per number of cores, each size on a virtual screen of its own.
void RealPlayByScreen()
{
    var games = RealPlayCpu.Games.Where(options.WantsGame).ToList();
    if (games.Count == 0)
    {
        return;
    }
    if (!Xdotool.Installed())
    {
        notes.Add("Real play not measured: xdotool is not installed (apt-get install xdotool).");
        return;
    }
    var sizes = options.Sizes.Count > 0 ? options.Sizes : [(1280, 720), (1920, 1080), (2560, 1440), (3840, 2160)];
    string?[] coreSets = ["0", "0-1", null];
    foreach (var (w, h) in sizes)
    {
        using var sized = VirtualScreen.OfItsOwn($"{w}x{h}x24", "-noreset");
        AppOptions At(int seed) => Opts(seed, sink: true) with { Screen = sized, Width = w, Height = h };
        foreach (var game in games)
        {
            var layout = RealPlayCpu.ReadLayout(At(1), game);
            foreach (var cores in coreSets)
            {
                var costs = new List<RealPlayCost>();
                for (var i = 0; i < options.Runs; i++)
                {
                    costs.Add(RealPlayCpu.Measure(At(1), layout, game, cores));
                    Console.Error.WriteLine($"bench: real {game} {w}x{h} cores {cores ?? "all"} {i + 1}/{options.Runs}: {costs[^1].CpuPercent:0.0} % (load {Machine.LoadAverage()})");
                }
                var what = game switch
                {
                    "dominant" => $"an animal dragged, {RealPlayCpu.DragMoves} moves",
                    "colouring" => "the spray painting",
                    _ => "the door's keys and the balloons",
                };
                var on = cores is null ? "all cores" : $"taskset -c {cores}";
                rows.Add(new Row("cpu, real play", $"{game} at {w}x{h}, {on}: {what}, whole process (load average {Machine.LoadAverage()} after it)", "% of a core", costs.Select(c => c.CpuPercent).ToList(), Target.Max(10, "%")));
                foreach (var thread in new[] { "Duga.Desktop", "llvmpipe" })
                {
                    rows.Add(new Row("cpu, real play", $"{game} at {w}x{h}, {on}: part: threads \"{thread}\"", "% of a core",
                        costs.Select(c => c.ByThread.GetValueOrDefault(thread)).ToList(), Target.None));
                }
                if (costs.All(c => c.StillPercent is not null))
                {
                    rows.Add(new Row("cpu, real play", $"{game} at {w}x{h}, {on}: after the drag, nothing moving", "% of a core",
                        costs.Select(c => c.StillPercent!.Value).ToList(), Target.Max(0, "%")));
                }
            }
        }
    }
    notes.Add($"Real play: the app as users start it (no automation), real input from xdotool, CPU of all threads from /proc; load average at the end: {Machine.LoadAverage()}.");
}

// The peer, side by side in the same run, when it is installed.
void PeerSideBySide()
{
    if (!Peer.Installed())
    {
        notes.Add($"Peer not measured: {Peer.Program} is not installed (Debian `{Peer.Package}`); its rows are left out.");
        return;
    }
    var figures = Peer.Measure(screen, options, Opts(1, sink: true), OutsideSound.ReadLayout(Opts(1, sink: true)), pulse);
    rows.AddRange(figures.Rows);
    notes.AddRange(figures.Notes);
}
