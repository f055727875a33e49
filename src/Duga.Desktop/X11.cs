using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// The few Xlib calls the app makes itself. The window library loads the same libX11, so a handler set here is the
/// one its connection uses.
/// </summary>
internal static unsafe partial class X11
{
    private const string Lib = "libX11.so.6";

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Lib)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    public static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(Lib)]
    public static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport(Lib)]
    public static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport(Lib)]
    public static partial IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    [LibraryImport(Lib)]
    public static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, void* ev);

    [LibraryImport(Lib)]
    public static partial int XFlush(IntPtr display);

    [LibraryImport(Lib)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    public static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(Lib)]
    public static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint after, out byte* data);

    [LibraryImport(Lib)]
    public static partial int XFree(void* data);

    /// <summary>Whether libX11 can be loaded at all (not on a machine without X libraries).</summary>
    public static bool Available => available.Value;

    private static readonly Lazy<bool> available = new(() => NativeLibrary.TryLoad(Lib, out _));

    /// <summary>
    /// The top-level window of this process (by its _NET_WM_PID), or 0. The window library does not hand out its X
    /// window, and the window manager may have put it inside a frame, so the tree is searched a few levels deep.
    /// </summary>
    public static nuint OwnWindow()
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            return 0;
        }
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
            return pidAtom == 0 ? 0 : Search(display, XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, 3);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static nuint Search(IntPtr display, nuint window, nuint pidAtom, uint pid, int depth)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var data) == 0 && data != null)
        {
            var found = format == 32 && items == 1 && (uint)*(ulong*)data == pid;
            XFree(data);
            if (found)
            {
                return window;
            }
        }
        if (depth == 0 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }
        nuint result = 0;
        for (var i = 0; i < count && result == 0; i++)
        {
            result = Search(display, children[i], pidAtom, pid, depth - 1);
        }
        if (children != null)
        {
            XFree(children);
        }
        return result;
    }

    /// <summary>Sends an empty client message to a window, which wakes a loop waiting for its events.</summary>
    public static void Nudge(nuint window)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            return;
        }
        // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data (192 bytes in all).
        var ev = stackalloc long[24];
        ev[0] = 33; // ClientMessage
        ev[4] = (long)window;
        ev[6] = 32;
        XSendEvent(display, window, 0, 0, ev);
        XFlush(display);
        XCloseDisplay(display);
    }
}
