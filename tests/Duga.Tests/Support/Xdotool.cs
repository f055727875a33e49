using System.Globalization;

namespace Duga.Tests.Support;

/// <summary>Real OS input on the test display (Debian xdotool): the mouse and keys as a person would use them.</summary>
public sealed class Xdotool(VirtualScreen screen, int pid)
{
    private string? window;

    public Xdotool(VirtualScreen screen, DesktopApp app)
        : this(screen, app.Pid)
    {
    }

    public string Run(params string[] args) => ScreenTool.Run(screen, "xdotool", "xdotool", args);

    /// <summary>The app's window, focused for the keyboard.</summary>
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
