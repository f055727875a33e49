/*
 * Opens the window and the audio device, starts the engine, then runs one loop on the main thread
 * until something asks to quit. Each pass advances a running automation command by one step,
 * queues pointer and key input, lets the engine take a frame, readies the pictures and draws. A
 * second thread only reads standard input and hands its lines over through a queue, so the engine
 * and raylib are driven from the loop alone. A screenshot is requested by one call, taken during a
 * later draw, and its outcome is then asked for by another. The constructor must finish before
 * Run, and Dispose comes last because it closes the window.
 */
using System.Collections.Concurrent;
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
    /// <summary>
    /// The longest step the engine is given: after a frame that took 0.4 s, animations advance by
    /// 0.1 s instead of jumping.
    /// </summary>
    private const float MaxFrameSeconds = 0.1f;

    private readonly CommandLine options;
    private readonly ConcurrentQueue<string> commands = new();
    /// <summary>
    /// Gains one permit per queued command, and one more when standard input ends, so the idle wait
    /// in Run is cut short. Permits left over from commands taken while the loop was busy merely
    /// make later waits return at once.
    /// </summary>
    private readonly SemaphoreSlim commandArrived = new(0);
    private readonly Engine engine;
    private readonly Rasteriser rasteriser = new();
    private readonly SceneRenderer renderer;
    private readonly RaylibAudio? audio;
    private readonly AutomationSession? automation;
    private readonly FrameMetrics metrics = new();
    /// <summary>
    /// The command under way, or null between commands. While it is set the loop counts as not
    /// idle, so its steps keep coming.
    /// </summary>
    private IEnumerator<bool>? running;
    private string? screenshotPath;
    private string? screenshotError;
    /// <summary>
    /// Starts true, so asking before any request reports done with no error.
    /// </summary>
    private bool screenshotDone = true;
    private bool stdinClosed;
    private bool waitedLastFrame;
    private int shownScene = -1;

    public RaylibHost(CommandLine options)
    {
        this.options = options;
        Drawings.WarmUp();
        // raylib logs to standard output, where the automation answers are written too, so its log
        // is silenced in that mode.
        Raylib.SetTraceLogLevel(options.Automation ? TraceLogLevel.None : TraceLogLevel.Warning);
        // No multisampling: every shape is drawn smooth by Skia already, and a multisampled window costs about 150 ms at
        // start on a software renderer.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Fullscreen)
        {
            flags |= ConfigFlags.FullscreenMode;
        }
        // The flags must be set before InitWindow, which reads them as it creates the window.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Duga");
        Mark("window");
        // raylib would otherwise treat Escape as a request to close the window; here FeedKeys
        // passes it to the focus as Cancel.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.InitAudioDevice();
        Mark("audio");
        var clock = new SystemClock();
        IAudioOutput output;
        if (Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudio();
            output = audio;
        }
        else
        {
            // No sound card: the app runs silent, and every player still "plays" for its clip's length.
            Console.Error.WriteLine("duga: no audio device; running silent.");
            output = new TimedAudio(clock);
        }
        var prefs = new PreferenceStore(options.SettingsFolder());
        if (prefs.SetAsidePath is { } aside)
        {
            Console.Error.WriteLine($"duga: the settings file could not be read; it was kept as {aside} and the defaults are used.");
        }
        engine = DugaApp.Start(new EngineServices
        {
            Clock = clock,
            Audio = output,
            Prefs = prefs,
            Random = new SeededRandom(options.Seed ?? Environment.TickCount),
            Browser = new SystemBrowser(),
            Settings = LoadSettings(options),
        }, e =>
        {
            e.Kiosk = options.Kiosk;
            e.Focus.Scanning = options.Scan;
            e.Focus.ScanIntervalSeconds = options.ScanMs / 1000.0;
        });
        renderer = new SceneRenderer(engine, rasteriser) { LargePointer = options.Pointer == PointerLook.Large };
        // Both of the other pointer looks hide the system cursor; only Large has the renderer told
        // to show a pointer of its own.
        if (options.Pointer != PointerLook.Normal)
        {
            Raylib.HideCursor();
        }
        if (options.Automation)
        {
            automation = new AutomationSession(engine, this);
            var reader = new Thread(ReadCommands) { IsBackground = true, Name = "automation input" };
            reader.Start();
        }
        Mark("boot");
    }

    /// <summary>The installation's settings; a problem with them is said once and the shipped defaults are used.</summary>
    private static AppSettings LoadSettings(CommandLine options)
    {
        // Loading and checking add to the same list, so the problems of both are reported together
        // below.
        var problems = new List<string>();
        var settings = AppSettings.Load(AppContext.BaseDirectory, Environment.GetEnvironmentVariable, options.PrivacyPolicyBaseUrl, problems);
        DugaApp.CheckSettings(settings, problems);
        foreach (var p in problems)
        {
            Console.Error.WriteLine($"duga: {p}; the privacy policy shipped with the app is used.");
        }
        return settings;
    }

    /// <summary>
    /// Prints the milliseconds since process start, when DUGA_TIMING has any non-empty value (even
    /// 0).
    /// </summary>
    private static void Mark(string what)
    {
        if (Environment.GetEnvironmentVariable("DUGA_TIMING") is { Length: > 0 })
        {
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Console.Error.WriteLine($"duga: {what} {since.TotalMilliseconds:F0} ms");
        }
    }

    public (int Width, int Height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public int Run()
    {
        while (!engine.QuitRequested && !(automation?.QuitAsked ?? false))
        {
            // In kiosk mode the window's close button does nothing; adults hold Ctrl+Shift+Q instead.
            if (Raylib.WindowShouldClose() && !options.Kiosk)
            {
                break;
            }
            if (KioskExitHeld())
            {
                break;
            }
            // The end of standard input ends the app only once the queue is empty and the last
            // command has finished, so piped commands all get to run.
            if (automation is not null && stdinClosed && running is null && commands.IsEmpty)
            {
                break;
            }
            metrics.FrameStarted();
            StepAutomation();
            // After a sleep the measured frame time would include the time slept, so one ordinary
            // 60 Hz step is used instead.
            var dt = waitedLastFrame ? 1 / 60f : MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
            FeedPointer();
            FeedKeys();
            engine.Frame(dt);
            var sceneChanged = shownScene != engine.SceneSerial;
            if (sceneChanged)
            {
                shownScene = engine.SceneSerial;
                // Comes before Prefetch, so that pictures asked for from here on are stamped with
                // the new screen's number and count as used on it.
                rasteriser.NextScreen();
                renderer.Prefetch(WindowSize.Width, WindowSize.Height);
                // Show the new screen complete rather than picture by picture.
                var waitStart = System.Diagnostics.Stopwatch.GetTimestamp();
                rasteriser.WaitForPending(TimeSpan.FromMilliseconds(250));
                metrics.SceneChanged(engine.ActiveScene?.Name ?? "", System.Diagnostics.Stopwatch.GetElapsedTime(waitStart).TotalMilliseconds);
                Mark("scene drawn");
            }
            // Also needed without a scene change, for pictures that finish later. It precedes the
            // idle test because Busy stays true while finished pictures are queued.
            rasteriser.Upload();
            // Anything that can change the picture without a window event has to appear here: a
            // worker finishing a texture wakes nobody, so sleeping while Busy would leave the old
            // picture up.
            var idle = !engine.NeedsFrames && !rasteriser.Busy && running is null && commands.IsEmpty && !renderer.Incomplete;
            if (idle && automation is not null)
            {
                // Commands arrive on standard input, which the window's event wait cannot see: poll gently instead.
                // The poll takes the input's press and release edges, so the input is handed over right here.
                Raylib.PollInputEvents();
                FeedPointer();
                FeedKeys();
                // The poll has already consumed these changes, so waiting now would delay them. A
                // resize or a plain mouse move queues no input and is tested separately. Otherwise
                // the frame goes on to draw, and queued input reaches the engine on the next pass.
                if (!Raylib.IsWindowResized() && !engine.Input.HasQueued && !engine.Focus.HasQueued && Raylib.GetMouseDelta() == Vector2.Zero)
                {
                    // Wake at once for a command, else look at the window's events twenty times a second.
                    commandArrived.Wait(50);
                    waitedLastFrame = true;
                    continue;
                }
            }
            if (idle && automation is null)
            {
                // Takes effect in EndDrawing, which polls the events: this frame is still drawn
                // and presented, and then the thread sleeps.
                Raylib.EnableEventWaiting();
            }
            else
            {
                Raylib.DisableEventWaiting();
            }
            waitedLastFrame = idle;
            Raylib.BeginDrawing();
            renderer.Draw(WindowSize.Width, WindowSize.Height);
            // Must stand between Draw and EndDrawing, as the picture is read from the frame before
            // it is presented.
            CaptureScreenshot();
            metrics.Drawn();
            Raylib.EndDrawing();
            metrics.Presented(engine.ActiveScene?.Name ?? "", !renderer.Incomplete);
            ReportFirstFrame();
        }
        // Each way out of the loop, whether a break or its condition, passes here, so changed
        // preferences are written.
        engine.Prefs.Flush();
        return 0;
    }

    private bool firstFrameReported;

    /// <summary>With DUGA_TIMING set, says on standard error how long the first frame took from process start.</summary>
    private void ReportFirstFrame()
    {
        if (firstFrameReported)
        {
            return;
        }
        // Set even when timing is off, so the environment is looked up for one frame only.
        firstFrameReported = true;
        if (Environment.GetEnvironmentVariable("DUGA_TIMING") is { Length: > 0 })
        {
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Console.Error.WriteLine($"duga: first frame presented {since.TotalMilliseconds:F0} ms after process start");
        }
    }

    /// <summary>
    /// raylib time at which the keys were first seen held together, or NaN while they are not.
    /// </summary>
    private double kioskExitSince = double.NaN;

    /// <summary>True once Ctrl+Shift+Q has been held for three seconds: the adults' way out of kiosk mode.</summary>
    private bool KioskExitHeld()
    {
        var held = (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
            && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
            && Raylib.IsKeyDown(KeyboardKey.Q);
        if (!held)
        {
            kioskExitSince = double.NaN;
            return false;
        }
        // The hold is measured only when this method runs again, so the loop must not go to sleep
        // meanwhile.
        engine.KeepAwake();
        var now = Raylib.GetTime();
        if (double.IsNaN(kioskExitSince))
        {
            kioskExitSince = now;
        }
        // Held since 12.0, this turns true on the first frame at or after 15.0; letting go of any
        // of the keys starts the count over.
        return now - kioskExitSince >= 3;
    }

    private bool activationHeld;

    /// <summary>
    /// Keys to the focus. Presses come from raylib's key queue, so a tap shorter than a frame still counts; the
    /// activation key's release is seen from its state.
    /// </summary>
    private void FeedKeys()
    {
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var pressed = new List<KeyboardKey>();
        // Each call takes one key off the queue and 0 means it is empty, so several presses within
        // one frame are kept in order.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            pressed.Add((KeyboardKey)k);
        }
        // Only the moving keys repeat while held; a held Space or Enter must not activate again
        // and again.
        foreach (var key in new[] { KeyboardKey.Tab, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down })
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                pressed.Add(key);
            }
        }
        foreach (var key in pressed)
        {
            switch (key)
            {
                case KeyboardKey.Tab:
                    engine.Focus.Enqueue(shift ? FocusKey.Previous : FocusKey.Next);
                    break;
                case KeyboardKey.Right or KeyboardKey.Down:
                    engine.Focus.Enqueue(FocusKey.Next);
                    break;
                case KeyboardKey.Left or KeyboardKey.Up:
                    engine.Focus.Enqueue(FocusKey.Previous);
                    break;
                // A second activation key pressed while one is held matches no case and is
                // ignored, so each ActivateDown is followed by one ActivateUp.
                case KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter when !activationHeld:
                    engine.Focus.Enqueue(FocusKey.ActivateDown);
                    activationHeld = true;
                    break;
                case KeyboardKey.Escape:
                    engine.Focus.Enqueue(FocusKey.Cancel);
                    break;
                case KeyboardKey.F11 when !options.Kiosk:
                    Raylib.ToggleFullscreen();
                    break;
            }
        }
        // All three keys must be up: with Space and Enter both held, letting go of Space alone
        // releases nothing. For a tap shorter than a frame, Down and Up are both queued in this
        // one call.
        if (activationHeld && !Raylib.IsKeyDown(KeyboardKey.Space) && !Raylib.IsKeyDown(KeyboardKey.Enter) && !Raylib.IsKeyDown(KeyboardKey.KpEnter))
        {
            activationHeld = false;
            engine.Focus.Enqueue(FocusKey.ActivateUp);
        }
        if (activationHeld)
        {
            engine.KeepAwake();
        }
    }

    private void FeedPointer()
    {
        var m = new WindowMapping(WindowSize.Width, WindowSize.Height);
        var pos = Raylib.GetMousePosition();
        var canvas = m.ToCanvas(pos.X, pos.Y);
        // A mouse has no touch points, so a press counts as at least one; the Up below carries 0.
        var touches = Math.Max(1, Raylib.GetTouchPointCount());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            engine.Input.Enqueue(new PointerInput(PointerAction.Down, canvas, touches));
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.GetMouseDelta() != Vector2.Zero)
        {
            // Holding still queues nothing, and the frame of the press sends Down without a Move.
            engine.Input.Enqueue(new PointerInput(PointerAction.Move, canvas, touches));
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            engine.Input.Enqueue(new PointerInput(PointerAction.Up, canvas, 0));
        }
    }

    private void StepAutomation()
    {
        if (automation is null)
        {
            return;
        }
        // A new command takes its first step in this same frame. After that there is one step per
        // frame, and the next command starts no earlier than the frame after this one ends.
        if (running is null && commands.TryDequeue(out var line))
        {
            running = automation.Run(line, Answer).GetEnumerator();
        }
        if (running is not null && !running.MoveNext())
        {
            running.Dispose();
            running = null;
        }
    }

    private static void Answer(string line)
    {
        // Flushed line by line, so a program reading through a pipe gets each answer at once.
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private void ReadCommands()
    {
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            if (line.Trim().Length > 0)
            {
                // Queued before the permit is released, so the loop finds the command when it
                // wakes.
                commands.Enqueue(line);
                commandArrived.Release();
            }
        }
        // Set after the last line is queued; the extra permit lets an idle loop notice the end
        // without waiting out its 50 ms.
        stdinClosed = true;
        commandArrived.Release();
    }

    public bool RequestScreenshot(string path, out string? error)
    {
        error = null;
        // Made absolute at the time of the request. A request still waiting is replaced by the new
        // one.
        screenshotPath = Path.GetFullPath(path);
        screenshotError = null;
        screenshotDone = false;
        return true;
    }

    public System.Text.Json.Nodes.JsonObject Metrics(bool reset) => metrics.ToJson(reset);

    public bool ScreenshotDone(out string? error)
    {
        error = screenshotError;
        return screenshotDone;
    }

    private void CaptureScreenshot()
    {
        // While pictures are missing the request stays pending and is tried again on the next
        // drawn frame.
        if (screenshotPath is null || renderer.Incomplete)
        {
            return;
        }
        // raylib collects shapes and draws them in batches; without this flush the last ones would
        // be missing from the image.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(screenshotPath)!);
            if (!Raylib.ExportImage(image, screenshotPath))
            {
                screenshotError = "could not write " + screenshotPath;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            screenshotError = e.Message;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        screenshotPath = null;
        // Also set after a failed write, so whoever polls ScreenshotDone stops waiting and finds
        // the error there.
        screenshotDone = true;
    }

    public void Dispose()
    {
        // Textures are released while the window's graphics context still exists, and sounds
        // before their device closes; CloseWindow therefore comes last.
        rasteriser.Dispose();
        audio?.Dispose();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
        Raylib.CloseWindow();
    }
}
