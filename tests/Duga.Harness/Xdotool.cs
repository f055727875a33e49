using System.Diagnostics;
using System.Globalization;

namespace Duga.Harness;

/// <summary>Real OS input on a screen (Debian xdotool): the mouse and keys as a person would use them.</summary>
public sealed class Xdotool(VirtualScreen screen, int pid)
{
    private string? window;

    public string Run(params string[] args) => screen.Run("xdotool", "xdotool", args);

    /// <summary>Whether xdotool is installed.</summary>
    public static bool Installed() => Tool.OnPath("xdotool");

    /// <summary>The process's window, focused for the keyboard.</summary>
    public string Window
    {
        get
        {
            if (window is null)
            {
                // Viewable only: the window carries the process id before it is mapped, and cannot take the focus then.
                window = Run("search", "--sync", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
                Run("windowfocus", "--sync", window);
            }
            return window;
        }
    }

    /// <summary>Moves the mouse to a point of the window (pixels, top-left origin).</summary>
    public void MoveTo(float x, float y) =>
        Run("mousemove", "--window", Window, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));

    /// <summary>Presses the button; returns the Stopwatch time just before xdotool started.</summary>
    public long Down()
    {
        _ = Window;
        var at = Stopwatch.GetTimestamp();
        Run("mousedown", "1");
        return at;
    }

    /// <summary>Lifts the button; returns the Stopwatch time just after xdotool sent the release and ended.</summary>
    public long Up()
    {
        Run("mouseup", "1");
        return Stopwatch.GetTimestamp();
    }

    /// <summary>A tap as a child gives it: down, a short press, up; returns the moments of the press and the release.</summary>
    public (long Down, long Up) Tap(float x, float y, int pressMs = 80)
    {
        MoveTo(x, y);
        var down = Down();
        Thread.Sleep(pressMs);
        return (down, Up());
    }

    /// <summary>Holds the mouse button (or the key) for the time, then lets go and gives the app a moment.</summary>
    public void Press(int ms, string? key = null)
    {
        _ = Window;
        Run(key is null ? "mousedown" : "keydown", key ?? "1");
        Thread.Sleep(ms);
        Run(key is null ? "mouseup" : "keyup", key ?? "1");
        Thread.Sleep(150);
    }

    public void Key(string key)
    {
        _ = Window;
        Run("key", key);
        Thread.Sleep(120);
    }
}
