namespace Duga.Desktop;

/// <summary>
/// Caps the threads Mesa's software renderer draws with. It starts one per core and wakes them all for every
/// frame; a frame here redraws only the small regions that moved, so waking many threads costs far more than the
/// drawing itself, and the more cores the machine has, the more it costs. One thread costs less still, but then a
/// whole new screen is drawn by one core alone, too slowly for a scene change to follow the tap; two keep both
/// cheap. Other GL drivers do not read the setting; a value the user set is kept.
/// </summary>
public static class SoftwareRendererThreads
{
    private const string Variable = "LP_NUM_THREADS";
    private const string Threads = "2";

    public static void Apply() => NativeEnvironment.Default(Variable, Threads);
}
