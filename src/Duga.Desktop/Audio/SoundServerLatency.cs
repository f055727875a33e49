namespace Duga.Desktop;

/// <summary>
/// Asks the sound server for a playback buffer of a set length: long enough for a busy machine to keep filled (the
/// audio library alone asks for a few milliseconds), short enough that a child hears the sound with the touch. The
/// sound server's client library reads the wish from the environment when the device opens; a value the user set
/// is kept.
/// </summary>
public static class SoundServerLatency
{
    private const string Variable = "PULSE_LATENCY_MSEC";

    /// <summary>Call before the audio device opens.</summary>
    public static void Request(int milliseconds) =>
        NativeEnvironment.Default(Variable, milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
