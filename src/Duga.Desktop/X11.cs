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

    /// <summary>Whether libX11 can be loaded at all (not on a machine without X libraries).</summary>
    public static bool Available => NativeLibrary.TryLoad(Lib, out _);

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
