using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duga.Bench;

/// <summary>
/// Runs in a child process of the benchmark (Duga.Bench --probe): opens a small window through the app's own window
/// library and prints how long it took and the GL renderer the machine gave it. Sound is not probed here: the app
/// plays through another library than this window library's, so what its device gets is read from the sound server
/// while the app itself plays (<see cref="AppStream"/>).
/// </summary>
public static partial class Probe
{
    private const int GlRenderer = 0x1F01;
    private const int GlVersion = 0x1F02;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(int name);

    public static int Run(bool msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The same window flags as the app (no multisampling), to time the window and GL context on their own; with
        // multisampling to show what it would cost.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.InitWindow(1920, 1080, "probe");
        Console.WriteLine("window.ms=" + System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        Console.WriteLine("gl.renderer=" + Marshal.PtrToStringAnsi(GlGetString(GlRenderer)));
        Console.WriteLine("gl.version=" + Marshal.PtrToStringAnsi(GlGetString(GlVersion)));
        Raylib.CloseWindow();
        return 0;
    }
}
