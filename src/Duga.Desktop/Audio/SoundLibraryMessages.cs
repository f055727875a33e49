using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// Keeps the ALSA and JACK libraries from printing on standard error: on a machine without a sound card or sound
/// server they write dozens of lines while the audio library looks for a device (ALSA's JACK plugin among them),
/// where the app itself says once that it runs silent.
/// </summary>
public static unsafe partial class SoundLibraryMessages
{
    private static int silenced;

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [LibraryImport("libjack.so.0", EntryPoint = "jack_set_error_function")]
    private static partial void SetJackError(delegate* unmanaged<nint, void> handler);

    [LibraryImport("libjack.so.0", EntryPoint = "jack_set_info_function")]
    private static partial void SetJackInfo(delegate* unmanaged<nint, void> handler);

    /// <summary>Call before the audio library opens; a library not on the system prints nothing anyway.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref silenced, 1) == 1)
        {
            return;
        }
        try
        {
            SetAlsaHandler(&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        try
        {
            SetJackError(&IgnoreJack);
            SetJackInfo(&IgnoreJack);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// ALSA's handler takes a format and its arguments after the fixed ones; the caller clears them away, so a
    /// handler that reads only the fixed ones is sound.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void IgnoreAlsa(nint file, int line, nint function, int error, nint format)
    {
    }

    [UnmanagedCallersOnly]
    private static void IgnoreJack(nint message)
    {
    }
}
