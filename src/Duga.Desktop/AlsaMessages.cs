using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// Keeps the ALSA library from printing its errors on standard error: on a machine without a sound card it writes
/// dozens of lines while the audio library looks for a device, where the app itself says once that it runs silent.
/// </summary>
public static unsafe partial class AlsaMessages
{
    private static int silenced;

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    /// <summary>Call before the audio library opens; without ALSA on the system this does nothing.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref silenced, 1) == 1)
        {
            return;
        }
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: nothing will print.
        }
    }

    /// <summary>
    /// The library's handler takes a format and its arguments after the fixed ones; the caller clears them
    /// away, so a handler that reads only the fixed ones is sound.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
