using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// Asks the C allocator to give large blocks straight back to the system when they are freed. Pictures pass
/// through the graphics driver as large blocks on many threads; kept in the allocator's pools, they made the app's
/// memory grow with every screen. Once a screen is at rest, what the allocator still keeps free in its pools (the
/// graphics driver's blocks from building the screen's shaders and pictures, in each thread's pool) is given back too.
/// </summary>
public static partial class NativeMemoryTuning
{
    private const int MmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool trimUnavailable;

    /// <summary>Hands the free memory in every pool of the C allocator back to the system.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux() || trimUnavailable)
        {
            return;
        }
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without it (musl): nothing to hand back this way.
            trimUnavailable = true;
        }
    }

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
