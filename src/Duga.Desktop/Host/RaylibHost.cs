using System.Diagnostics;
using Duga.App;
using Duga.Automation;
using Duga.Core;
using Duga.Platform;
using Duga.Progress;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// The desktop: a raylib window that shows the engine's scenes, feeds it the mouse or touch screen, plays its
/// sounds and, with --automation, takes commands on standard input. While nothing moves, plays or is held the
/// window sleeps until the next input event (see <see cref="FramePacing"/>).
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly CommandLine options;
    private readonly Engine engine;
    private readonly DesktopWindow window;
    private readonly HostAudio audio;
    private readonly Rasteriser rasteriser = new();
    private readonly MemoryTidy tidy = new();
    private readonly SceneRenderer renderer;
    private readonly PictureCache pictures;
    private readonly MicrophoneCapture microphone = new();
    private readonly WindowInput input;
    private readonly CommandPump? commands;
    private readonly ScreenshotCapture screenshots = new();
    private readonly StartupTiming timing = new();
    private readonly FrameMetrics metrics = new();
    private readonly LoopWaker waker = new();
    private readonly QuitSignals signals;
    private readonly RawClicks? rawClicks;
    private readonly KioskHold? kioskHold;
    private readonly SingleInstance? instance;
    private readonly BackgroundPlayRecord record;
    private readonly FrameDrawing drawing;
    private int shownScene = -1;

    public RaylibHost(CommandLine options, SingleInstance? instance = null)
    {
        this.options = options;
        this.instance = instance;
        Drawings.WarmUp();
        window = new DesktopWindow(quiet: options.Automation);
        // The audio device opens while the app, its first screen's pictures and the window are made.
        var clock = new SystemClock();
        audio = new HostAudio(clock);
        var prefs = DesktopServices.Preferences(options);
        var dataFolder = options.DataFolder();
        record = new BackgroundPlayRecord(dataFolder, Console.Error.WriteLine);
        var surface = new AutomationSurface(screenshots, metrics);
        CommandPump? pump = null;
        engine = DugaApp.Start(DesktopServices.For(options, clock, audio.Late, prefs, dataFolder, microphone), e =>
        {
            e.Kiosk = options.Kiosk;
            e.Provide<IReportPrinter>(new PdfReport());
            if (options.DwellMs is { } dwell)
            {
                e.Dwell.Fix(dwell);
            }
            // The automation is ready before the first scene wakes, as its commands may already be waiting.
            if (options.Automation)
            {
                pump = new CommandPump(new AutomationSession(e, surface));
                pump.Start();
            }
        }, record: record);
        commands = pump;
        // Before the first frame: the start scene read the stored settings; this run's options go over them.
        ScanSettings.Override(engine, options.Scan, options.ScanMs, options.ScanPauseMs, options.ScanAdultControls, options.ColourCues);
        pictures = new PictureCache(options.CacheFolder(), m => Console.Error.WriteLine("duga: " + Printable.Escape(m)));
        renderer = new SceneRenderer(engine, rasteriser, pictures) { LargePointer = options.Pointer == PointerLook.Large };
        // The first screen's pictures are drawn on the workers while the window opens.
        renderer.Prefetch(options.OpenedSize.Width, options.OpenedSize.Height);
        window.Open(options);
        waker.Attach();
        rasteriser.Finished = waker.Wake;
        window.DrawIcon(waker.Wake);
        StartupTiming.Mark("window");
        // Nothing of the window touches audio, nor the device the window: from here on both are used together.
        var device = audio.Attach();
        StartupTiming.Mark("audio");
        signals = new QuitSignals(waker, prefs.Flush);
        rawClicks = RawClicks.Start(waker);
        // Outside kiosk mode the app is a window like any other: it grabs nothing and takes nothing back.
        kioskHold = options.Kiosk ? KioskHold.Start() : null;
        input = new WindowInput(engine, options.Kiosk, (IClickQueue?)rawClicks ?? WindowMessageClicks.Start()) { Pressed = device is null ? null : device.Pressed };
        if (instance is not null)
        {
            instance.Asked = waker.Wake;
        }
        drawing = new FrameDrawing(screenshots, metrics);
        surface.Count(rasteriser, pictures, drawing.Presenter);
        if (options.Pointer != PointerLook.Normal)
        {
            Raylib.HideCursor();
        }
        StartupTiming.Mark("boot");
    }

    public int Run()
    {
        var pacing = new FramePacing(engine, input, commands);
        while (!engine.QuitRequested && !(commands?.QuitAsked ?? false) && !signals.Requested)
        {
            if (instance?.TakeRaise() ?? false)
            {
                window.Raise();
            }
            window.SetIconWhenDrawn();
            // In kiosk mode the window's close button does nothing; adults hold Ctrl+Shift+Q instead.
            if (input.CloseAsked || (Raylib.WindowShouldClose() && !options.Kiosk) || input.KioskExitHeld() || (commands?.Finished ?? false))
            {
                break;
            }
            if (commands is null && Raylib.IsWindowMinimized())
            {
                pacing.SleepWhileMinimised();
                continue;
            }
            var frameStart = Stopwatch.GetTimestamp();
            metrics.FrameStarted();
            commands?.Step();
            var dt = pacing.Step(frameStart);
            var (width, height) = DesktopWindow.Size;
            input.Feed(width, height);
            engine.Frame(dt);
            if (shownScene != engine.SceneSerial)
            {
                ShowNewScene();
                drawing.SceneChanged();
            }
            rasteriser.Upload();
            var idle = !engine.NeedsFrames && !rasteriser.Busy && !(commands?.Busy ?? false) && !renderer.Incomplete;
            if (idle && !double.IsPositiveInfinity(engine.WakeTime))
            {
                waker.WakeIn(TimeSpan.FromSeconds(Math.Min(engine.WakeTime - engine.Clock.Now, 3600)));
            }
            if (idle)
            {
                tidy.Resting(shownScene);
            }
            else
            {
                tidy.Busy();
            }
            if (idle && commands is not null && pacing.WaitForCommandOrInput(commands))
            {
                continue;
            }
            (width, height) = DesktopWindow.Size;
            renderer.Build(drawing.Next, width, height);
            var focused = Raylib.IsWindowFocused();
            // A sound playing, a timer running or a press held needs frames, but not pictures: a frame that would
            // draw what is on screen already is not drawn. Going idle still shows one frame and sleeps in it.
            if (!idle && drawing.Unchanged(focused))
            {
                pacing.PaceWithoutDrawing(frameStart);
                continue;
            }
            pacing.Drawing(idle);
            drawing.Draw(focused, idle, width, height, renderer.Incomplete);
            input.Presented();
            metrics.Presented(engine.ActiveScene?.Name ?? "", !renderer.Incomplete);
            timing.FirstFramePresented();
        }
        engine.Prefs.Flush();
        record.Dispose();
        return 0;
    }

    /// <summary>Shows the new screen complete rather than picture by picture.</summary>
    private void ShowNewScene()
    {
        shownScene = engine.SceneSerial;
        // The new screen asks for its pictures before the old ones are let go, so a screen come back to (home after
        // a game, the game again) keeps the textures it had rather than drawing them all anew.
        var (width, height) = DesktopWindow.Size;
        rasteriser.NextScreen(() => renderer.Prefetch(width, height));
        var waitStart = Stopwatch.GetTimestamp();
        rasteriser.WaitForPending(TimeSpan.FromMilliseconds(250));
        metrics.SceneChanged(engine.ActiveScene?.Name ?? "", Stopwatch.GetElapsedTime(waitStart).TotalMilliseconds);
        StartupTiming.Mark("scene drawn");
    }

    public void Dispose()
    {
        // Nothing may look at the window once it closes: the raw clicks' thread is stopped and waited for first.
        rawClicks?.Dispose();
        kioskHold?.Dispose();
        signals.Dispose();
        // Sound ends before anything it could reach is let go.
        audio.Close();
        microphone.Dispose();
        tidy.Dispose();
        record.Dispose();
        drawing.Dispose();
        rasteriser.Dispose();
        // The last pictures drawn are kept if that is quick; a quit does not wait longer for them.
        pictures.Flush(TimeSpan.FromMilliseconds(300));
        waker.Dispose();
        window.Close();
    }
}
