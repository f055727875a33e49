using System.Diagnostics;
using System.Numerics;
using Duga.Platform;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// When the frame loop runs and when it sleeps. While nothing moves, plays or is held the window sleeps until the
/// next input event; a frame that needs no drawing is waited out watching the input; a minimised window and the
/// automation's commands have waits of their own.
/// </summary>
public sealed class FramePacing(Engine engine, WindowInput input, CommandPump? commands)
{
    private const float MaxFrameSeconds = 0.1f;
    private const float FrameSeconds = 1f / DesktopWindow.FramesPerSecond;

    private long lastFrame = Stopwatch.GetTimestamp();
    private bool waitedLastFrame;

    /// <summary>The time the frame starting now steps the app by: a frame's worth after a sleep, else the time since the last.</summary>
    public float Step(long frameStart)
    {
        var dt = waitedLastFrame ? FrameSeconds : MathF.Min((float)Stopwatch.GetElapsedTime(lastFrame, frameStart).TotalSeconds, MaxFrameSeconds);
        lastFrame = frameStart;
        return dt;
    }

    /// <summary>
    /// A minimised window shows nothing: the loop waits for the window's next event (restored, or woken by a signal
    /// or a later start) without running the app, as the window library would, but where the loop can still quit.
    /// </summary>
    public void SleepWhileMinimised()
    {
        Raylib.EnableEventWaiting();
        input.Poll();
        waitedLastFrame = true;
    }

    /// <summary>
    /// Commands arrive on standard input, which the window's event wait cannot see: poll gently instead. The poll
    /// takes the input's press and release edges, so the input is handed over right here. True when it slept.
    /// </summary>
    public bool WaitForCommandOrInput(CommandPump pump)
    {
        FeedInput();
        if (Raylib.IsWindowResized() || engine.Input.HasQueued || engine.Focus.HasQueued || Raylib.GetMouseDelta() != Vector2.Zero)
        {
            return false;
        }
        // Wake at once for a command, else look at the window's events twenty times a second.
        pump.WaitForCommand(50);
        waitedLastFrame = true;
        return true;
    }

    /// <summary>
    /// Waits out the rest of a frame that was not drawn, looking at the window's events every few milliseconds so
    /// a press or release is handled at once rather than a frame later (the sound of a tap starts sooner).
    /// </summary>
    public void PaceWithoutDrawing(long frameStart)
    {
        // The frame before may have been one the loop slept after: with the window library still set to wait for
        // events, each look at them below would sleep until the next event, and the frames wanted now (the focus
        // outline after a key, a rest on a control before its ring shows, a timer) would wait for it.
        Raylib.DisableEventWaiting();
        waitedLastFrame = false;
        var until = frameStart + Stopwatch.Frequency / DesktopWindow.FramesPerSecond;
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
            FeedInput();
            if (engine.Input.HasQueued || engine.Focus.HasQueued || Raylib.IsWindowResized() || input.CloseAsked || (commands?.HasCommand ?? false))
            {
                return;
            }
        }
    }

    /// <summary>A frame is drawn: an idle one, without automation, is the one the window sleeps in until the next event.</summary>
    public void Drawing(bool idle)
    {
        if (idle && commands is null)
        {
            Raylib.EnableEventWaiting();
        }
        else
        {
            Raylib.DisableEventWaiting();
        }
        waitedLastFrame = idle;
    }

    private void FeedInput()
    {
        input.Poll();
        var (width, height) = DesktopWindow.Size;
        input.Feed(width, height);
    }
}
