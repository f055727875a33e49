using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// On Windows, the presses and releases of the left button (and of the finger Windows turns into it) read from the
/// window's own messages as they are handed to it: a quick tap, or a switch interface's click, comes as a press and
/// a release within one frame. The window's message function is wrapped once; every message goes on to the
/// toolkit's own function unchanged. Messages come on the thread that takes the window's events, the frame loop's.
/// </summary>
public sealed unsafe partial class WindowMessageClicks : IClickQueue
{
    private const int MessageFunctionIndex = -4;
    private const uint LeftButtonDown = 0x0201;
    private const uint LeftButtonUp = 0x0202;

    // The message function is called with no object: the one window's clicks are found here.
    private static WindowMessageClicks? listening;
    private readonly Queue<(bool Down, Vector2 Position)> clicks = new();
    private nint toolkitFunction;

    private WindowMessageClicks()
    {
    }

    /// <summary>The listener on Windows once the window is open; null elsewhere or when the window cannot be wrapped.</summary>
    public static WindowMessageClicks? Start()
    {
        if (!OperatingSystem.IsWindows() || listening is not null)
        {
            return null;
        }
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return null;
        }
        var clicks = new WindowMessageClicks();
        listening = clicks;
        clicks.toolkitFunction = SetWindowLongPtrW(window, MessageFunctionIndex, (nint)(delegate* unmanaged<nint, uint, nuint, nint, nint>)&Receive);
        if (clicks.toolkitFunction == 0)
        {
            listening = null;
            return null;
        }
        return clicks;
    }

    public IEnumerable<(bool Down, Vector2 Position)> Drain()
    {
        while (clicks.TryDequeue(out var c))
        {
            yield return c;
        }
    }

    [UnmanagedCallersOnly]
    private static nint Receive(nint window, uint message, nuint wParam, nint lParam)
    {
        var self = listening!;
        if (message is LeftButtonDown or LeftButtonUp)
        {
            // The place in the window's client area in pixels: two signed 16-bit numbers, x in the low half.
            var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
            self.clicks.Enqueue((message == LeftButtonDown, at));
        }
        return CallWindowProcW(self.toolkitFunction, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll")]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint function, nint window, uint message, nuint wParam, nint lParam);
}
