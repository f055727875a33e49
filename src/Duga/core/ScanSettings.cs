using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// The scanning settings: read from the store into the app state at start, handed from there to the focus, and
/// changed for one run by the command line.
/// </summary>
public static class ScanSettings
{
    public const string ScanKey = "scan";
    public const string SpeedKey = "scanMs";
    public const string PauseKey = "scanPauseMs";
    public const string AdultKey = "scanAdultControls";

    public const int DefaultMs = 1000;

    /// <summary>The steps an adult picks from: a second suits most, slower suits a child who needs time to press.</summary>
    public static readonly IReadOnlyList<int> Speeds = [1000, 1500, 2000, 3000];

    /// <summary>The rests after a selection an adult picks from.</summary>
    public static readonly IReadOnlyList<int> Pauses = [0, 2000, 4000];

    /// <summary>The bounds the command line takes a step in; a stored step outside them is the default.</summary>
    public const int FastestMs = 200, SlowestMs = 60000;

    /// <summary>The longest rest taken from the store; anything outside 0 to this is none.</summary>
    public const int LongestPauseMs = 10000;

    public static void Load(PreferenceStore prefs, Varijable app)
    {
        app.scan = prefs.GetInt(ScanKey, 0) == 1;
        var ms = prefs.GetInt(SpeedKey, DefaultMs);
        app.scanMs = ms is >= FastestMs and <= SlowestMs ? ms : DefaultMs;
        var pause = prefs.GetInt(PauseKey, 0);
        app.scanPauseMs = pause is >= 0 and <= LongestPauseMs ? pause : 0;
        app.scanAdultControls = prefs.GetInt(AdultKey, 0) == 1;
    }

    /// <summary>The app state's scanning settings, in force at once.</summary>
    public static void Apply(Varijable app) => Apply(app, Engine.Current.Focus);

    private static void Apply(Varijable app, FocusNavigator focus)
    {
        focus.Scanning = app.scan;
        focus.ScanIntervalSeconds = app.scanMs / 1000.0;
        focus.ScanPauseSeconds = app.scanPauseMs / 1000.0;
        focus.ScanSkipsAdultControls = !app.scanAdultControls;
    }

    /// <summary>
    /// What the command line asks for this run, over the stored settings: it changes the app state (so the settings
    /// show what is in force) but not the store.
    /// </summary>
    public static void Override(Engine engine, bool scan, int? ms, int? pauseMs, bool adultControls, bool colourCues)
    {
        if (engine.Find("__app")?.GetComponent<Varijable>() is not { } app)
        {
            return;
        }
        app.scan |= scan;
        app.scanMs = ms ?? app.scanMs;
        app.scanPauseMs = pauseMs ?? app.scanPauseMs;
        app.scanAdultControls |= adultControls;
        app.colourCues |= colourCues;
        Apply(app, engine.Focus);
    }
}
