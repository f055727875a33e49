using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duga.Bench;

/// <summary>
/// Runs in a child process of the benchmark (Duga.Bench --probe): opens a small window and the audio device
/// through the app's own window and audio library and prints what the machine gave it.
/// </summary>
public static partial class Probe
{
    private const int GlRenderer = 0x1F01;
    private const int GlVersion = 0x1F02;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(int name);

    public static unsafe int Run(bool msaa)
    {
        // The library's own log says which backend, rate and buffer the audio device got.
        Raylib.SetTraceLogCallback(&Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        // The same window flags as the app (no multisampling), to time the window and GL context on their own; with
        // multisampling to show what it would cost.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.InitWindow(1920, 1080, "probe");
        Console.WriteLine("window.ms=" + System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        started = System.Diagnostics.Stopwatch.GetTimestamp();
        Console.WriteLine("gl.renderer=" + Marshal.PtrToStringAnsi(GlGetString(GlRenderer)));
        Console.WriteLine("gl.version=" + Marshal.PtrToStringAnsi(GlGetString(GlVersion)));
        Raylib.InitAudioDevice();
        Console.WriteLine("audio.ms=" + System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        Console.WriteLine("audio.ready=" + Raylib.IsAudioDeviceReady());
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
        Raylib.CloseWindow();
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void Log(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        Console.WriteLine("log=" + message);
    }
}
