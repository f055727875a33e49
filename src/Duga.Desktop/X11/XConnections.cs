using System.Collections.Concurrent;

namespace Duga.Desktop;

/// <summary>
/// The X connections the app opens beside the window library's own (the raw clicks, the loop's waker, the exposure
/// events). Each looks at or sends to the app's window, which may already be gone while the app ends: the X server
/// then answers with an error such as BadWindow, which Xlib's default handler would print and end the process on.
/// Errors on these connections are expected and dropped; errors on any other connection go where they went before.
/// </summary>
internal static unsafe class XConnections
{
    private static readonly ConcurrentDictionary<nint, byte> own = new();
    private static readonly Lock gate = new();
    private static delegate* unmanaged<nint, nint, int> previous;
    private static bool catching;

    /// <summary>Opens a connection of the app's own to the display; zero when there is no X display.</summary>
    public static nint Open()
    {
        var display = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && X11.Available
            ? X11.XOpenDisplay(null)
            : 0;
        if (display != 0)
        {
            own[display] = 0;
        }
        return display;
    }

    /// <summary>Closes a connection from Open; errors the close brings in are still dropped.</summary>
    public static void Close(nint display)
    {
        if (display == 0)
        {
            return;
        }
        X11.XCloseDisplay(display);
        own.TryRemove(display, out _);
    }

    /// <summary>Puts the error handler in place; call once the window is open (the window library sets its own before).</summary>
    public static void CatchErrors()
    {
        lock (gate)
        {
            if (catching || !X11.Available)
            {
                return;
            }
            catching = true;
            previous = X11.XSetErrorHandler(&OnError);
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int OnError(nint display, nint error) =>
        own.ContainsKey(display) || previous is null ? 0 : previous(display, error);
}
