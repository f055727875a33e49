using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// The parent's choice of dwell, for children who steer the pointer with their eyes or head: how long the pointer
/// must rest on a control to press it, or off. Kept under its own key in the preferences (a file without it has
/// dwell off); on the app object, it applies the stored choice as the app starts, unless the command line set one
/// for the run.
/// </summary>
public sealed class DwellTime : Component
{
    public const string Key = "dwellMs";

    /// <summary>The choices the settings offer: off, 0.8, 1.2 and 2 seconds.</summary>
    public static readonly int[] Choices = [0, 800, 1200, 2000];

    public const int Shortest = 200;
    public const int Longest = 60000;

    public override void Awake()
    {
        if (!Engine.Dwell.Fixed)
        {
            Engine.Dwell.Milliseconds = Stored(Engine);
        }
    }

    /// <summary>The stored time; anything that is not off or a sensible time counts as off.</summary>
    public static int Stored(Engine engine) => engine.Prefs.GetInt(Key, 0) is var ms and >= Shortest and <= Longest ? ms : 0;

    /// <summary>Sets, applies and stores a time (0 is off).</summary>
    public static void Set(Engine engine, int ms)
    {
        ms = ms is >= Shortest and <= Longest ? ms : 0;
        engine.Dwell.Milliseconds = ms;
        engine.Prefs.SetInt(Key, ms);
    }
}
