using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// Fullscreen as a borderless window the size of the monitor, not a video-mode change: the window is simply
/// resized, so the canvas is scaled, centred and mapped to the pointer exactly as in any resized window.
/// </summary>
public static class BorderlessFullscreen
{
    public static bool IsOn => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public static void Toggle() => Raylib.ToggleBorderlessWindowed();

    public static void Enter()
    {
        if (!IsOn)
        {
            Toggle();
        }
    }
}
