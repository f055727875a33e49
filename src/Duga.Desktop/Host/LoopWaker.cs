namespace Duga.Desktop;

/// <summary>
/// The one way to wake the frame loop from its wait for window events, from any thread: an empty message sent to
/// the window, which ends the wait as any event does. Without an X display it does nothing (the loop then wakes
/// at the next input, as before).
/// </summary>
public sealed unsafe class LoopWaker : IDisposable
{
    private readonly Lock gate = new();
    private nint display;
    private nint window;
    private nint messageType;
    private Timer? alarm;

    /// <summary>Looks the window up; call once the window exists.</summary>
    public void Attach()
    {
        display = XConnections.Open();
        if (display == 0)
        {
            return;
        }
        window = X11Window.Find(display);
        messageType = X11.XInternAtom(display, "DUGA_WAKE", 0);
    }

    public void Wake()
    {
        lock (gate)
        {
            if (display == 0 || window == 0)
            {
                return;
            }
            var e = new X11.XEvent();
            *(X11.XClientMessageEvent*)&e = new X11.XClientMessageEvent
            {
                Type = X11.ClientMessage,
                Window = window,
                MessageType = messageType,
                Format = 32,
            };
            X11.XSendEvent(display, window, 0, 0, ref e);
            X11.XFlush(display);
        }
    }

    /// <summary>Wakes the loop once after the delay, instead of any wake asked for before.</summary>
    public void WakeIn(TimeSpan delay)
    {
        lock (gate)
        {
            alarm ??= new Timer(_ => Wake());
            alarm.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            alarm?.Dispose();
            alarm = null;
            if (display != 0)
            {
                XConnections.Close(display);
                display = 0;
            }
        }
    }
}
