namespace Duga.Desktop;

/// <summary>
/// Looks for a display the window can open on before opening it: the window library crashes on one that is named but
/// cannot be reached. The window is drawn through X11 (under Wayland through its X server), so the probe opens and
/// closes an X connection.
/// </summary>
public static class DisplayProbe
{
    /// <summary>The screen's size in pixels, or the message to show when no window can open.</summary>
    public static (int Width, int Height)? Find(Func<string, string?> env, Func<string, (int, int)?> openX, out string? problem)
    {
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        problem = null;
        if (!string.IsNullOrEmpty(display))
        {
            if (openX(display) is { } size)
            {
                return size;
            }
            problem = $"cannot reach the display {Duga.Platform.Printable.Escape(display)} named by DISPLAY (is the X server running, and may this user use it?).";
        }
        else if (!string.IsNullOrEmpty(wayland))
        {
            problem = $"the Wayland display {Duga.Platform.Printable.Escape(wayland)} is set, but the app draws through X11 and no X display (DISPLAY) is set; start it with Xwayland running.";
        }
        else
        {
            problem = "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set).";
        }
        return null;
    }

    /// <summary>
    /// Opens the X display, reads its default screen's size and closes it again. A server that takes the connection
    /// but never answers would hold the start forever: after the given time it counts as unreachable.
    /// </summary>
    public static (int, int)? OpenX(string name, TimeSpan within)
    {
        var probe = Task.Run(() => OpenX(name));
        return probe.Wait(within) ? probe.Result : null;
    }

    private static (int, int)? OpenX(string name)
    {
        if (!X11.Available)
        {
            return null;
        }
        var display = X11.XOpenDisplay(name);
        if (display == 0)
        {
            return null;
        }
        var screen = X11.XDefaultScreen(display);
        var size = (X11.XDisplayWidth(display, screen), X11.XDisplayHeight(display, screen));
        X11.XCloseDisplay(display);
        return size;
    }
}
