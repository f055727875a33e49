using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// Starts and stops the playback device that raylib opened, which raylib itself never does: a started device keeps
/// mixing silence into the sound server every few milliseconds for as long as the app runs. raylib builds its audio
/// library in, unexported, so the device's functions and raylib's own audio state are found by name in the
/// library's symbol table. Anything not found as expected (another build, another system) gives no device, and the
/// app plays as before.
/// </summary>
public sealed unsafe class RaylibAudioDevice : ISoundDevice
{
    private const int Stopped = 1;
    private const int Started = 2;
    private const int PlaybackType = 1;

    private readonly IntPtr device;
    private readonly delegate* unmanaged<IntPtr, int> start;
    private readonly delegate* unmanaged<IntPtr, int> stop;
    private readonly delegate* unmanaged<IntPtr, int> state;

    private RaylibAudioDevice(IntPtr device, IntPtr start, IntPtr stop, IntPtr state)
    {
        this.device = device;
        this.start = (delegate* unmanaged<IntPtr, int>)start;
        this.stop = (delegate* unmanaged<IntPtr, int>)stop;
        this.state = (delegate* unmanaged<IntPtr, int>)state;
    }

    /// <summary>Raylib's open playback device, or null when it cannot be found for certain.</summary>
    public static RaylibAudioDevice? Find()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian || Library() is not { } path)
        {
            return null;
        }
        var s = ElfSymbols.Read(path, ["InitAudioDevice", "AUDIO", "ma_device_start", "ma_device_stop", "ma_device_get_state"]);
        if (s.Count != 5 || !NativeLibrary.TryLoad(path, out var library) || !NativeLibrary.TryGetExport(library, "InitAudioDevice", out var exported))
        {
            return null;
        }
        var origin = exported - (nint)s["InitAudioDevice"].Value;
        var audio = origin + (nint)s["AUDIO"].Value;
        var size = (long)s["AUDIO"].Size;
        // raylib's audio state begins with the library's context, followed by the device, whose first fields are
        // the context it belongs to and its kind.
        for (long at = IntPtr.Size; at + 16 <= size; at += IntPtr.Size)
        {
            if (Marshal.ReadIntPtr(audio, (int)at) == audio && Marshal.ReadInt32(audio, (int)at + IntPtr.Size) == PlaybackType)
            {
                var found = new RaylibAudioDevice(audio + (nint)at, origin + (nint)s["ma_device_start"].Value,
                    origin + (nint)s["ma_device_stop"].Value, origin + (nint)s["ma_device_get_state"].Value);
                return found.State is Started or Stopped ? found : null;
            }
        }
        return null;
    }

    private int State => state(device);

    public bool IsStarted => State == Started;

    public bool Start() => start(device) == 0;

    public bool Stop() => stop(device) == 0;

    /// <summary>The file raylib was loaded from, as this process mapped it.</summary>
    private static string? Library()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var slash = line.IndexOf('/', StringComparison.Ordinal);
                if (slash > 0 && Path.GetFileName(line.AsSpan(slash)).StartsWith("libraylib.so", StringComparison.Ordinal))
                {
                    return line[slash..];
                }
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}
