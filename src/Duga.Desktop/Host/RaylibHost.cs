using System.Diagnostics;
using System.Numerics;
using Duga.App;
using Duga.Automation;
using Duga.Platform;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// The desktop: a raylib window that shows the engine's scenes, feeds it the mouse or touch screen, plays its
/// sounds and, with --automation, takes commands on standard input. While nothing moves, plays or is held the
/// window sleeps until the next input event.
/// </summary>
public sealed class RaylibHost : IDisposable, IAutomationSurface
{
    private const float MaxFrameSeconds = 0.1f;
    private const int FramesPerSecond = 60;

    private readonly CommandLine options;
    private readonly Engine engine;
    private readonly Rasteriser rasteriser = new();
    private readonly MemoryTidy tidy = new();
    private readonly SceneRenderer renderer;
    private readonly PictureCache pictures;
    private readonly DeviceAudio? audio;
    private readonly MicrophoneCapture microphone = new();
    private readonly WindowInput input;
    private readonly CommandPump? commands;
    private readonly ScreenshotCapture screenshots = new();
    private readonly StartupTiming timing = new();
    private readonly FrameMetrics metrics = new();
    private readonly LoopWaker waker = new();
    private readonly QuitSignals signals;
    private readonly RawClicks? rawClicks;
    private readonly SingleInstance? instance;
    private readonly BackgroundPlayRecord record;
    private readonly FrameCanvas canvas;
    private readonly RegionPresenter? presenter;
    private DrawList frame = new();
    private DrawList shown = new();
    private bool waitedLastFrame;
    private bool wasFocused;
    private int shownScene = -1;
    private Task<List<Pixels>>? icons;

    public RaylibHost(CommandLine options, SingleInstance? instance = null)
    {
        this.options = options;
        this.instance = instance;
        Drawings.WarmUp();
        Raylib.SetTraceLogLevel(options.Automation ? TraceLogLevel.None : TraceLogLevel.Warning);
        // No multisampling: every shape is drawn smooth by Skia already, and a multisampled window costs about 150 ms at
        // start on a software renderer.
        // Always run: the window library would otherwise hold the loop inside its own wait while the window is
        // minimised, where no quit could reach it; the loop sleeps then by itself (see SleepWhileMinimised). Hidden:
        // the window is shown once it has its class, which the desktop reads as the window appears.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow);
        // The audio device opens while the app, its first screen's pictures and the window are made.
        var clock = new SystemClock();
        SoundServerLatency.Request(10);
        var audioOpened = Task.Run(() => OpenAudio(clock));
        var late = new LateAudio(() => audioOpened.Result);
        var prefs = new PreferenceStore(options.SettingsFolder());
        if (prefs.SetAsidePath is { } aside)
        {
            Console.Error.WriteLine($"duga: the settings file could not be read; it was kept as {aside} and the defaults are used.");
        }
        var dataFolder = options.DataFolder();
        record = new BackgroundPlayRecord(dataFolder, Console.Error.WriteLine);
        CommandPump? pump = null;
        engine = DugaApp.Start(new EngineServices
        {
            Clock = clock,
            Audio = late,
            Prefs = prefs,
            Random = new SeededRandom(options.Seed ?? Environment.TickCount),
            Browser = new SystemBrowser(),
            Settings = LoadSettings(options),
            Content = ContentPaths.Default().WithUserRoot(dataFolder),
            Microphone = microphone,
        }, e =>
        {
            e.Kiosk = options.Kiosk;
            e.Focus.Scanning = options.Scan;
            e.Focus.ScanIntervalSeconds = options.ScanMs / 1000.0;
            // The automation is ready before the first scene wakes, as its commands may already be waiting.
            if (options.Automation)
            {
                pump = new CommandPump(new AutomationSession(e, this));
                pump.Start();
            }
        }, record: record);
        commands = pump;
        pictures = new PictureCache(options.CacheFolder(), m => Console.Error.WriteLine("duga: " + Printable.Escape(m)));
        renderer = new SceneRenderer(engine, rasteriser, pictures) { LargePointer = options.Pointer == PointerLook.Large };
        // The first screen's pictures are drawn on the workers while the window opens.
        renderer.Prefetch(options.OpenedSize.Width, options.OpenedSize.Height);
        StartupTiming.Mark("window opening");
        Raylib.InitWindow(options.Width, options.Height, $"Duga {AppVersion.Text}");
        XConnections.CatchErrors();
        WindowIdentity.SetClass();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Fullscreen)
        {
            BorderlessFullscreen.Enter();
        }
        waker.Attach();
        rasteriser.Finished = waker.Wake;
        // The icon is not needed for the first frame: it is drawn meanwhile and given to the window once drawn.
        icons = Task.Run(() => WindowIdentity.DrawIcons(Path.Combine(ContentPaths.Default().Art, "ui", "app-icon.svg")));
        icons.ContinueWith(_ => waker.Wake(), TaskScheduler.Default);
        StartupTiming.Mark("window");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(FramesPerSecond);
        // Nothing of the window touches audio, nor the device the window: from here on both are used together.
        audio = late.Attach(audioOpened.Result) as DeviceAudio;
        StartupTiming.Mark("audio");
        signals = new QuitSignals(waker, prefs.Flush);
        rawClicks = RawClicks.Start(waker);
        input = new WindowInput(engine, options.Kiosk, (IClickQueue?)rawClicks ?? WindowMessageClicks.Start()) { Pressed = audio is null ? null : audio.Pressed };
        if (instance is not null)
        {
            instance.Asked = waker.Wake;
        }
        var software = FrameCanvas.SoftwareRenderer();
        canvas = new FrameCanvas(software);
        presenter = RegionPresenter.Open(software, FramesPerSecond);
        if (options.Pointer != PointerLook.Normal)
        {
            Raylib.HideCursor();
        }
        StartupTiming.Mark("boot");
    }

    /// <summary>Opens the sound device; without one the app runs silent, every player still "playing" for its clip's length.</summary>
    private static IAudioOutput OpenAudio(IClock clock)
    {
        // A period of 5 ms: the sound of a tap is heard well within a frame of the finger lifting.
        if (PlaybackDevice.Open(5) is { } device)
        {
            return new DeviceAudio(clock, device);
        }
        Console.Error.WriteLine("duga: no audio device; running silent.");
        return new TimedAudio(clock);
    }

    /// <summary>The installation's settings; a problem with them is said once and the shipped defaults are used.</summary>
    private static AppSettings LoadSettings(CommandLine options)
    {
        var problems = new List<string>();
        var settings = AppSettings.Load(AppContext.BaseDirectory, Environment.GetEnvironmentVariable, options.PrivacyPolicyBaseUrl, problems);
        DugaApp.CheckSettings(settings, problems);
        foreach (var p in problems)
        {
            Console.Error.WriteLine($"duga: {p}; the privacy policy shipped with the app is used.");
        }
        return settings;
    }

    /// <summary>Wakes the frame loop from its wait for events, from any thread.</summary>
    public LoopWaker Waker => waker;

    public (int Width, int Height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public int Run()
    {
        var lastFrame = Stopwatch.GetTimestamp();
        while (!engine.QuitRequested && !(commands?.QuitAsked ?? false) && !signals.Requested)
        {
            if (instance?.TakeRaise() ?? false)
            {
                Raise();
            }
            if (icons is { IsCompleted: true } drawn)
            {
                WindowIdentity.SetIcons(drawn.Result);
                icons = null;
            }
            // In kiosk mode the window's close button does nothing; adults hold Ctrl+Shift+Q instead.
            if ((Raylib.WindowShouldClose() && !options.Kiosk) || input.KioskExitHeld() || (commands?.Finished ?? false))
            {
                break;
            }
            if (commands is null && Raylib.IsWindowMinimized())
            {
                SleepWhileMinimised();
                continue;
            }
            var frameStart = Stopwatch.GetTimestamp();
            metrics.FrameStarted();
            commands?.Step();
            var dt = waitedLastFrame ? 1 / 60f : MathF.Min((float)Stopwatch.GetElapsedTime(lastFrame, frameStart).TotalSeconds, MaxFrameSeconds);
            lastFrame = frameStart;
            input.Feed(WindowSize.Width, WindowSize.Height);
            engine.Frame(dt);
            if (shownScene != engine.SceneSerial)
            {
                ShowNewScene();
                canvas.SceneChanged();
                // A new scene is always shown, even one that looks like the last.
                shown.Reset(default);
            }
            rasteriser.Upload();
            var idle = !engine.NeedsFrames && !rasteriser.Busy && !(commands?.Busy ?? false) && !renderer.Incomplete;
            if (idle)
            {
                tidy.Resting(shownScene);
            }
            else
            {
                tidy.Busy();
            }
            if (idle && commands is not null && WaitForCommandOrInput(commands))
            {
                continue;
            }
            renderer.Build(frame, WindowSize.Width, WindowSize.Height);
            var focused = Raylib.IsWindowFocused();
            // A sound playing, a timer running or a press held needs frames, but not pictures: a frame that would
            // draw what is on screen already is not drawn. Going idle still shows one frame and sleeps in it.
            if (!idle && frame.SameAs(shown) && focused == wasFocused && !screenshots.Wanted && !Raylib.IsWindowResized() && !(presenter?.Exposed ?? false))
            {
                waitedLastFrame = false;
                PaceWithoutDrawing(frameStart);
                continue;
            }
            var focusChanged = focused != wasFocused;
            wasFocused = focused;
            if (idle && commands is null)
            {
                Raylib.EnableEventWaiting();
            }
            else
            {
                Raylib.DisableEventWaiting();
            }
            waitedLastFrame = idle;
            Raylib.BeginDrawing();
            var regions = canvas.Compose(frame, WindowSize.Width, WindowSize.Height, presenter?.LastCopied ?? false);
            (shown, frame) = (frame, shown);
            screenshots.Capture(renderer.Incomplete);
            metrics.Drawn();
            if (presenter is null)
            {
                Raylib.EndDrawing();
            }
            else
            {
                // The frame the loop sleeps after is shown whole, so the window at rest shows all of it whatever
                // happened to it meanwhile; so is the frame a change of focus brings, as the window manager may
                // restack or redecorate the window then.
                presenter.Present(regions, idle || focusChanged, WindowSize.Height);
            }
            input.Presented();
            metrics.Presented(engine.ActiveScene?.Name ?? "", !renderer.Incomplete);
            timing.FirstFramePresented();
        }
        engine.Prefs.Flush();
        record.Dispose();
        return 0;
    }

    /// <summary>
    /// A minimised window shows nothing: the loop waits for the window's next event (restored, or woken by a signal
    /// or a later start) without running the app, as the window library would, but where the loop can still quit.
    /// </summary>
    private void SleepWhileMinimised()
    {
        Raylib.EnableEventWaiting();
        input.Poll();
        waitedLastFrame = true;
    }

    /// <summary>
    /// Brings the window to the front for a later start of the app, out of the dock or from another workspace: the
    /// window manager is asked as a taskbar asks it, and without one the window raises and focuses itself.
    /// </summary>
    private static void Raise()
    {
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }
        var display = XConnections.Open();
        if (display != 0)
        {
            var window = X11Window.Find(display);
            if (window != 0)
            {
                X11Window.Activate(display, window);
            }
            XConnections.Close(display);
        }
        Raylib.SetWindowFocused();
    }

    /// <summary>
    /// Waits out the rest of a frame that was not drawn, looking at the window's events every few milliseconds so
    /// a press or release is handled at once rather than a frame later (the sound of a tap starts sooner).
    /// </summary>
    private void PaceWithoutDrawing(long frameStart)
    {
        var until = frameStart + Stopwatch.Frequency / 60;
        while (Stopwatch.GetTimestamp() < until)
        {
            var slice = Math.Clamp((int)Math.Ceiling((until - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency), 1, 4);
            if (commands is not null)
            {
                commands.WaitForCommand(slice);
            }
            else
            {
                Thread.Sleep(slice);
            }
            input.Poll();
            input.Feed(WindowSize.Width, WindowSize.Height);
            if (engine.Input.HasQueued || engine.Focus.HasQueued || Raylib.IsWindowResized() || (commands?.HasCommand ?? false))
            {
                return;
            }
        }
    }

    /// <summary>Shows the new screen complete rather than picture by picture.</summary>
    private void ShowNewScene()
    {
        shownScene = engine.SceneSerial;
        // The new screen asks for its pictures before the old ones are let go, so a screen come back to (home after
        // a game, the game again) keeps the textures it had rather than drawing them all anew.
        renderer.Prefetch(WindowSize.Width, WindowSize.Height);
        rasteriser.NextScreen();
        var waitStart = Stopwatch.GetTimestamp();
        rasteriser.WaitForPending(TimeSpan.FromMilliseconds(250));
        metrics.SceneChanged(engine.ActiveScene?.Name ?? "", Stopwatch.GetElapsedTime(waitStart).TotalMilliseconds);
        StartupTiming.Mark("scene drawn");
    }

    /// <summary>
    /// Commands arrive on standard input, which the window's event wait cannot see: poll gently instead. The poll
    /// takes the input's press and release edges, so the input is handed over right here. True when it slept.
    /// </summary>
    private bool WaitForCommandOrInput(CommandPump pump)
    {
        input.Poll();
        input.Feed(WindowSize.Width, WindowSize.Height);
        if (Raylib.IsWindowResized() || engine.Input.HasQueued || engine.Focus.HasQueued || Raylib.GetMouseDelta() != Vector2.Zero)
        {
            return false;
        }
        // Wake at once for a command, else look at the window's events twenty times a second.
        pump.WaitForCommand(50);
        waitedLastFrame = true;
        return true;
    }

    public bool RequestScreenshot(string path, out string? error)
    {
        error = null;
        screenshots.Request(path);
        return true;
    }

    public bool ScreenshotDone(out string? error) => screenshots.Done(out error);

    public System.Text.Json.Nodes.JsonObject Metrics(bool reset)
    {
        var m = metrics.ToJson(reset);
        m["texturesMade"] = rasteriser.TexturesMade;
        m["framesCopied"] = presenter?.Copied ?? 0;
        m["picturesKept"] = pictures.Hits;
        m["picturesDrawn"] = pictures.Misses;
        return m;
    }

    public void Dispose()
    {
        // Nothing may look at the window once it closes: the raw clicks' thread is stopped and waited for first.
        rawClicks?.Dispose();
        signals.Dispose();
        // Sound ends before anything it could reach is let go: the players stop, the device's rest ends and the
        // device closes. A device whose sound server went away never finishes closing: the app does not wait for it.
        if (audio is not null && !audio.Close(TimeSpan.FromSeconds(1)) && !audio.Lost)
        {
            Console.Error.WriteLine("duga: the sound device did not close; ending without it.");
        }
        audio?.Dispose();
        microphone.Dispose();
        tidy.Dispose();
        record.Dispose();
        canvas.Dispose();
        presenter?.Dispose();
        rasteriser.Dispose();
        // The last pictures drawn are kept if that is quick; a quit does not wait longer for them.
        pictures.Flush(TimeSpan.FromMilliseconds(300));
        waker.Dispose();
        Raylib.CloseWindow();
    }
}
