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
    public const string Key = OptionKeys.DwellMs;

    public const int Shortest = 200;
    public const int Longest = 60000;

    public override void Awake()
    {
        if (!Engine.Dwell.Fixed)
        {
            Apply(Engine, Engine.Prefs.GetInt(Key, 0));
        }
    }

    /// <summary>Applies a time chosen on the settings page (which stores it) at once; 0 or a time out of range is off.</summary>
    public static void Apply(Engine engine, int ms) => engine.Dwell.Milliseconds = ms is >= Shortest and <= Longest ? ms : 0;
}
