using Duga.Platform;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// The app's one window: opened hidden and shown once it has its class, brought to the front for a later start, given
/// its icon once drawn, and closed last.
/// </summary>
public sealed class DesktopWindow
{
    private Task<List<Pixels>>? icons;

    /// <summary>The frames the loop draws a second at most.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>Sets the window up before anything else of the window library runs.</summary>
    public DesktopWindow(bool quiet)
    {
        Raylib.SetTraceLogLevel(quiet ? TraceLogLevel.None : TraceLogLevel.Warning);
        // No multisampling: every shape is drawn smooth by Skia already, and a software renderer makes a multisampled
        // window much more slowly, so the first screen would come later for nothing (the bench times both windows).
        // Always run: the window library would otherwise hold the loop inside its own wait while the window is
        // minimised, where no quit could reach it; the loop sleeps then by itself (see FramePacing.SleepWhileMinimised).
        // Hidden: the window is shown once it has its class, which the desktop reads as the window appears.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow);
    }

    /// <summary>The window's size in pixels.</summary>
    public static (int Width, int Height) Size => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Open(CommandLine options)
    {
        StartupTiming.Mark("window opening");
        Raylib.InitWindow(options.Width, options.Height, $"Duga {AppVersion.Text}");
        XConnections.CatchErrors();
        WindowIdentity.SetClass();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Fullscreen)
        {
            BorderlessFullscreen.Enter();
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(FramesPerSecond);
    }

    /// <summary>The icon is not needed for the first frame: it is drawn meanwhile and given to the window once drawn.</summary>
    public void DrawIcon(Action drawn)
    {
        icons = Task.Run(() => WindowIdentity.DrawIcons(Path.Combine(ContentPaths.Default().Art, "ui", "app-icon.svg")));
        icons.ContinueWith(_ => drawn(), TaskScheduler.Default);
    }

    /// <summary>Gives the window its icon once it is drawn; call on the window's thread.</summary>
    public void SetIconWhenDrawn()
    {
        if (icons is { IsCompleted: true } drawn)
        {
            WindowIdentity.SetIcons(drawn.Result);
            icons = null;
        }
    }

    /// <summary>
    /// Brings the window to the front for a later start of the app, out of the dock or from another workspace: the
    /// window manager is asked as a taskbar asks it, and without one the window raises and focuses itself.
    /// </summary>
    public void Raise()
    {
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }
        var display = XConnections.Open();
        if (display != 0)
        {
            var window = X11Window.Find(display);
            if (window != 0)
            {
                X11Window.Activate(display, window);
            }
            XConnections.Close(display);
        }
        Raylib.SetWindowFocused();
    }

    public void Close() => Raylib.CloseWindow();
}
