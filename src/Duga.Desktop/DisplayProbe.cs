namespace Duga.Desktop;

/// <summary>
/// Looks for a display the window can open on before opening it: the window library crashes on one that is named but
/// cannot be reached, and on one with too few colours or without OpenGL drawing (GLX). The window is drawn through
/// X11 (under Wayland through its X server), so the probe opens and closes an X connection.
/// </summary>
public static class DisplayProbe
{
    /// <summary>What the X display told: its default screen's size, and what it lacks for the window, if anything.</summary>
    public readonly record struct Screen(int Width, int Height, string? Lack = null);

    public const string TooFewColours =
        "the screen is set to too few colours; set the display to full colour (24-bit) and start Duga again.";

    public const string NoOpenGl =
        "the display cannot draw Duga's window, as it offers no OpenGL drawing (GLX); the computer's graphics drivers need to be installed or repaired.";

    /// <summary>The screen's size in pixels, or the message to show when no window can open.</summary>
    public static (int Width, int Height)? Find(Func<string, string?> env, Func<string, Screen?> openX, out string? problem)
    {
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        problem = null;
        if (!string.IsNullOrEmpty(display))
        {
            switch (openX(display))
            {
                case { Lack: null } screen:
                    return (screen.Width, screen.Height);
                case { Lack: { } lack }:
                    problem = lack;
                    break;
                default:
                    problem = $"cannot reach the display {Duga.Platform.Printable.Escape(display)}; start Duga from the desktop, once logged in.";
                    break;
            }
        }
        else if (!string.IsNullOrEmpty(wayland))
        {
            problem = $"the Wayland display {Duga.Platform.Printable.Escape(wayland)} has no X11 support (Xwayland) turned on, which Duga needs to open its window.";
        }
        else
        {
            problem = "no display found to open the window on; start Duga from the desktop, once logged in.";
        }
        return null;
    }

    /// <summary>
    /// Opens the X display, reads its default screen's size and what it offers, and closes it again. A server that
    /// takes the connection but never answers would hold the start forever: after the given time it counts as
    /// unreachable.
    /// </summary>
    public static Screen? OpenX(string name, TimeSpan within)
    {
        var probe = Task.Run(() => OpenX(name));
        return probe.Wait(within) ? probe.Result : null;
    }

    private static unsafe Screen? OpenX(string name)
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
        try
        {
            var screen = X11.XDefaultScreen(display);
            var info = stackalloc byte[128];
            // The window library asks for a true-colour visual of at least 24 bits and an OpenGL context through GLX;
            // without either it crashes while it looks at the monitor, before it could say why.
            var lack = X11.XMatchVisualInfo(display, screen, 24, X11.TrueColor, info) == 0 && X11.XMatchVisualInfo(display, screen, 32, X11.TrueColor, info) == 0
                ? TooFewColours
                : X11.XQueryExtension(display, "GLX", out _, out _, out _) == 0 ? NoOpenGl : null;
            return new Screen(X11.XDisplayWidth(display, screen), X11.XDisplayHeight(display, screen), lack);
        }
        finally
        {
            X11.XCloseDisplay(display);
        }
    }
}
