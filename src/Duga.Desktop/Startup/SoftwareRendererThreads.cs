using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// Caps the threads Mesa's software renderer draws with. It starts one per core and wakes them all for every
/// frame; a frame here redraws only the small regions that moved, so waking many threads costs far more than the
/// drawing itself (the spray on a 15-core machine: two thirds of a core with all of them, a third with two). One
/// thread costs less still, but a whole new screen then takes well over 100 ms to draw. Other GL drivers do not
/// read the setting; a value the user set is kept.
/// </summary>
public static partial class SoftwareRendererThreads
{
    private const string Variable = "LP_NUM_THREADS";
    private const string Threads = "2";

    // The driver reads the C environment, which .NET's own environment does not write to.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null)
        {
            return;
        }
        try
        {
            SetEnv(Variable, Threads, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: the driver keeps its default.
        }
    }
}
