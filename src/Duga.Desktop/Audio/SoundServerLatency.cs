using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// Asks the sound server for a playback buffer of a set length: long enough for a busy machine to keep filled (the
/// audio library alone asks for a few milliseconds), short enough that a child hears the sound with the touch. The
/// sound server's client library reads the wish from the environment when the device opens; a value the user set
/// is kept.
/// </summary>
public static partial class SoundServerLatency
{
    private const string Variable = "PULSE_LATENCY_MSEC";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Call before the audio device opens.</summary>
    public static void Request(int milliseconds)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null)
        {
            return;
        }
        try
        {
            // The runtime keeps its own copy of the environment; the native library reads the process's.
            SetEnv(Variable, milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: the server's default stays.
        }
    }
}
