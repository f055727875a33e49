using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// Asks the C allocator to give large blocks straight back to the system when they are freed. Pictures pass
/// through the graphics driver as large blocks on many threads; kept in the allocator's pools, they made the app's
/// memory grow with every screen.
/// </summary>
public static partial class NativeMemoryTuning
{
    private const int MmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            MallOpt(MmapThreshold, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own ways.
        }
    }
}
