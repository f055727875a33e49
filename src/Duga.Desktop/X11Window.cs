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
