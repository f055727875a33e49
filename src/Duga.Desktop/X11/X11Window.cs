namespace Duga.Desktop;

/// <summary>
/// This process's window as the X server knows it, found by the process id its toolkit sets on it, seen over a
/// connection of our own (the toolkit's is not reachable).
/// </summary>
internal static unsafe class X11Window
{
    /// <summary>The window that carries this process's id, searched through the whole tree; zero if none.</summary>
    public static nint Find(nint display)
    {
        var pidAtom = X11.XInternAtom(display, "_NET_WM_PID", 1);
        return pidAtom == 0 ? 0 : Search(display, X11.XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId);
    }

    private static nint Search(nint display, nint window, nint pidAtom, uint pid)
    {
        if (X11.XGetWindowProperty(display, window, pidAtom, 0, 1, 0, X11.XaCardinal, out _, out var format, out var items, out _, out var data) == 0
            && data is not null)
        {
            var found = format == 32 && items == 1 && (uint)*(long*)data == pid;
            X11.XFree(data);
            if (found)
            {
                return window;
            }
        }
        if (X11.XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children is null)
        {
            return 0;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var hit = Search(display, children[i], pidAtom, pid);
                if (hit != 0)
                {
                    return hit;
                }
            }
            return 0;
        }
        finally
        {
            X11.XFree(children);
        }
    }

    /// <summary>
    /// Asks the window manager to show the window and give it the focus, from wherever it is (minimised, on another
    /// workspace), as a taskbar does for a person's click: a second start of the app is such a request. A window on
    /// another workspace is first moved to the one in use, where the person is. Without a window manager nobody
    /// reads these messages.
    /// </summary>
    public static void Activate(nint display, nint window)
    {
        // The source of each request: 2, a person's direct action (1 would be the app itself, which window managers
        // may refuse). No timestamp.
        const long ByPerson = 2;
        var root = X11.XDefaultRootWindow(display);
        if (Cardinal(display, root, "_NET_CURRENT_DESKTOP") is { } current
            && Cardinal(display, window, "_NET_WM_DESKTOP") is { } desktop && desktop != current && desktop != 0xFFFFFFFF)
        {
            SendToManager(display, window, "_NET_WM_DESKTOP", current, ByPerson);
        }
        SendToManager(display, window, "_NET_ACTIVE_WINDOW", ByPerson, 0);
        X11.XFlush(display);
    }

    /// <summary>A request to the window manager about the window (or, for the desktop's own, the root), as EWMH words it.</summary>
    public static void SendToManager(nint display, nint window, string message, long first, long second, long third = 0, long fourth = 0)
    {
        const nint SubstructureNotify = 1 << 19;
        const nint SubstructureRedirect = 1 << 20;
        var e = new X11.XEvent();
        *(X11.XClientMessageEvent*)&e = new X11.XClientMessageEvent
        {
            Type = X11.ClientMessage,
            Window = window,
            MessageType = X11.XInternAtom(display, message, 0),
            Format = 32,
            Data0 = (nint)first,
            Data1 = (nint)second,
            Data2 = (nint)third,
            Data3 = (nint)fourth,
        };
        X11.XSendEvent(display, X11.XDefaultRootWindow(display), 0, SubstructureNotify | SubstructureRedirect, ref e);
    }

    /// <summary>A 32-bit number property of the window; null when it has none.</summary>
    public static uint? Cardinal(nint display, nint window, string property) =>
        Values(display, window, property, X11.XaCardinal) is [var value] ? (uint)value : null;

    /// <summary>
    /// A window named by a property (such as the root's _NET_ACTIVE_WINDOW); null when there is none. Its first item:
    /// some window managers write more than one.
    /// </summary>
    public static nint? WindowIn(nint display, nint window, string property) =>
        Values(display, window, property, X11.XaWindow) is [var value, ..] ? value : null;

    /// <summary>The values of a list property of 32-bit items (atoms, numbers, windows); empty when it has none.</summary>
    public static nint[] Values(nint display, nint window, string property, nint type)
    {
        var atom = X11.XInternAtom(display, property, 1);
        if (atom == 0 || X11.XGetWindowProperty(display, window, atom, 0, 64, 0, type, out _, out var format, out var items, out _, out var data) != 0
            || data is null)
        {
            return [];
        }
        // Xlib hands 32-bit items as longs.
        var values = format == 32 ? new ReadOnlySpan<nint>(data, (int)items).ToArray() : [];
        X11.XFree(data);
        return values;
    }

    /// <summary>The window's ancestor that is a child of the root (the window itself, or a window manager's frame).</summary>
    public static nint TopLevel(nint display, nint window)
    {
        var root = X11.XDefaultRootWindow(display);
        while (X11.XQueryTree(display, window, out _, out var parent, out var children, out _) != 0)
        {
            if (children is not null)
            {
                X11.XFree(children);
            }
            if (parent == root || parent == 0)
            {
                return window;
            }
            window = parent;
        }
        return window;
    }
}
