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
        "the screen is set to too few colours (256 or fewer); set the display to full colour and start Duga again.";

    /// <summary>The true-colour depths the window can be drawn in; a 16-bit screen shows the app well enough.</summary>
    private static readonly int[] Depths = [24, 32, 16, 15];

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
            // The window library needs a true-colour visual and an OpenGL context through GLX; without either it
            // crashes while it looks at the monitor, before it could say why.
            var lack = !HasTrueColour(display, screen)
                ? TooFewColours
                : X11.XQueryExtension(display, "GLX", out _, out _, out _) == 0 ? NoOpenGl : null;
            return new Screen(X11.XDisplayWidth(display, screen), X11.XDisplayHeight(display, screen), lack);
        }
        finally
        {
            X11.XCloseDisplay(display);
        }
    }

    private static unsafe bool HasTrueColour(nint display, int screen)
    {
        var info = stackalloc byte[128];
        foreach (var depth in Depths)
        {
            if (X11.XMatchVisualInfo(display, screen, depth, X11.TrueColor, info) != 0)
            {
                return true;
            }
        }
        return false;
    }
}
