namespace Duga.Desktop;

/// <summary>
/// Caps the threads Mesa's software renderer draws with. It starts one per core and wakes them all for every
/// frame; a frame here redraws only the small regions that moved, so waking many threads costs far more than the
/// drawing itself (the spray on a 15-core machine: two thirds of a core with all of them, a third with two). One
/// thread costs less still, but a whole new screen then takes well over 100 ms to draw. Other GL drivers do not
/// read the setting; a value the user set is kept.
/// </summary>
public static class SoftwareRendererThreads
{
    private const string Variable = "LP_NUM_THREADS";
    private const string Threads = "2";

    public static void Apply() => NativeEnvironment.Default(Variable, Threads);
}
