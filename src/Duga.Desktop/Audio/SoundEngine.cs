using System.Net.Sockets;
using SoundFlow.Backends.MiniAudio;
using SoundFlow.Backends.MiniAudio.Enums;

namespace Duga.Desktop;

/// <summary>The audio library's engine, for playback and for the microphone alike, on the sound systems the app uses.</summary>
public static class SoundEngine
{
    /// <summary>A new engine; throws when none of the sound systems can be used.</summary>
    public static MiniAudioEngine Create()
    {
        SoundLibraryMessages.Silence();
        return new MiniAudioEngine(Backends());
    }

    /// <summary>
    /// The sound systems tried, in order. Left to itself the audio library would end with its "null" backend,
    /// a device that plays nothing and keeps a thread busy, rather than say there is no sound; and it would try
    /// JACK, which prints its failure on standard error.
    /// </summary>
    private static MiniAudioBackend[] Backends() =>
        OperatingSystem.IsLinux() ? PulseServerAnswers() ? [Native(MiniAudioBackend.PulseAudio), Native(MiniAudioBackend.Alsa)] : [Native(MiniAudioBackend.Alsa)]
        : OperatingSystem.IsWindows() ? [Native(MiniAudioBackend.Wasapi), Native(MiniAudioBackend.DirectSound), Native(MiniAudioBackend.WinMm)]
        : OperatingSystem.IsMacOS() ? [Native(MiniAudioBackend.CoreAudio)]
        : [];

    /// <summary>
    /// The backend as the audio library numbers it. SoundFlow's names begin with Null where the library ends with
    /// it, and its numbers are handed to the library as they are: every name then stands for the library's next
    /// backend (PulseAudio would ask for ALSA). A SoundFlow that numbers them as the library does is taken as it is.
    /// </summary>
    internal static MiniAudioBackend Native(MiniAudioBackend backend) =>
        (int)MiniAudioBackend.Null == 0 ? (MiniAudioBackend)((int)backend - 1) : backend;

    /// <summary>
    /// Whether the PulseAudio (or PipeWire) server's socket takes a connection; true when its address is not a
    /// local socket, so the audio library tries it. Each failed attempt of the audio library to reach a server that
    /// is down keeps a shared-memory file open for good, and the microphone is opened again on every visit of
    /// its page: a server known to be down is not tried.
    /// </summary>
    private static bool PulseServerAnswers()
    {
        var server = Environment.GetEnvironmentVariable("PULSE_SERVER");
        string? path;
        if (!string.IsNullOrWhiteSpace(server))
        {
            path = server.StartsWith("unix:", StringComparison.Ordinal) ? server[5..] : server.StartsWith('/') ? server : null;
            if (path is null || path.Contains(' ', StringComparison.Ordinal))
            {
                return true;
            }
        }
        else
        {
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (string.IsNullOrEmpty(runtime))
            {
                return true;
            }
            path = Path.Combine(runtime, "pulse", "native");
        }
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            // A path too long for a socket address: let the audio library judge it.
            return true;
        }
    }
}
