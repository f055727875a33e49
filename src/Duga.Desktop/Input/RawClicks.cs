using System.Collections.Concurrent;
using System.Numerics;

namespace Duga.Desktop;

/// <summary>
/// Every press and release of the first mouse button (or the finger the system turns into it), each with the
/// pointer's place in the window at that moment, read from the X server's raw input events on a thread of its own.
/// The window toolkit only reports the button's state once a frame, so a click shorter than a frame vanished there.
/// Dispose stops the listener and waits for it, so the window is closed only once nothing looks at it any more.
/// </summary>
public sealed unsafe class RawClicks : IClickQueue, IDisposable
{
    private readonly ConcurrentQueue<(bool Down, Vector2 Position)> clicks = new();
    private readonly LoopWaker waker;
    private EventListener? listener;
    private nint display;
    private nint window;
    private int opcode;

    private RawClicks(LoopWaker waker) => this.waker = waker;

    /// <summary>The listener, when the display offers raw input events; null otherwise (the toolkit's state is used).</summary>
    public static RawClicks? Start(LoopWaker waker)
    {
        var r = new RawClicks(waker);
        if (!r.Open() || (r.listener = EventListener.Start("raw clicks", r.display, e => r.Take((X11.XEvent*)e))) is null)
        {
            r.Dispose();
            return null;
        }
        return r;
    }

    /// <summary>The presses (true) and releases (false) since the last call, in order.</summary>
    public IEnumerable<(bool Down, Vector2 Position)> Drain()
    {
        while (clicks.TryDequeue(out var c))
        {
            yield return c;
        }
    }

    private bool Open()
    {
        display = XConnections.Open();
        if (display == 0 || X11.XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0)
        {
            return false;
        }
        // From 2.1 on, raw events come even while another client holds the pointer grab a press starts.
        int major = 2, minor = 2;
        if (X11.XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is (2, 0) or ( < 2, _))
        {
            return false;
        }
        window = X11Window.Find(display);
        if (window == 0)
        {
            return false;
        }
        var bits = stackalloc byte[4];
        bits[X11.XiRawButtonPress / 8] |= 1 << (X11.XiRawButtonPress % 8);
        bits[X11.XiRawButtonRelease / 8] |= 1 << (X11.XiRawButtonRelease % 8);
        var mask = new X11.XIEventMask { DeviceId = X11.XiAllMasterDevices, MaskLength = 4, Mask = bits };
        // Raw events go to the root window only; they come whichever window the pointer is over, so Listen filters.
        return X11.XISelectEvents(display, X11.XDefaultRootWindow(display), &mask, 1) == 0 && X11.XFlush(display) >= 0;
    }

    /// <summary>Queues one press or release of the first button, with the pointer's place in the window.</summary>
    private void Take(X11.XEvent* cookie)
    {
        var generic = (X11.XGenericEventCookie*)cookie;
        if (generic->Type != X11.GenericEvent || generic->Extension != opcode || X11.XGetEventData(display, cookie) == 0)
        {
            return;
        }
        var type = generic->EvType;
        var button = ((X11.XIRawEvent*)generic->Data)->Detail;
        X11.XFreeEventData(display, cookie);
        if (button != 1 || type is not (X11.XiRawButtonPress or X11.XiRawButtonRelease))
        {
            return;
        }
        var down = type == X11.XiRawButtonPress;
        // A press counts only over this app's window: the top-level window under the pointer is it, or the
        // window manager's frame around it. Every release counts, as a press begun here may end anywhere.
        if (down && (X11.XQueryPointer(display, X11.XDefaultRootWindow(display), out _, out var top, out _, out _, out _, out _, out _) == 0
            || top == 0 || top != X11Window.TopLevel(display, window)))
        {
            return;
        }
        if (X11.XQueryPointer(display, window, out _, out _, out _, out _, out var x, out var y, out _) == 0)
        {
            return;
        }
        clicks.Enqueue((down, new Vector2(x, y)));
        if (!down)
        {
            SoundTrace.Released();
        }
        waker.Wake();
    }

    /// <summary>
    /// Stops the listener and waits for it, then closes its connection. A listener stuck in a call to a server that
    /// stopped answering keeps its connection: closing it under the thread would crash the process.
    /// </summary>
    public void Dispose()
    {
        var ended = listener?.Stop() ?? true;
        listener = null;
        if (ended && display != 0)
        {
            XConnections.Close(display);
            display = 0;
        }
    }
}
