using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// The scanning settings: read from the store into the app state at start, handed from there to the focus, and
/// changed for one run by the command line.
/// </summary>
public static class ScanSettings
{
    public const int DefaultMs = 1000;

    /// <summary>The bounds the command line takes a step in; a stored step outside them is the default.</summary>
    public const int FastestMs = 200, SlowestMs = 60000;

    /// <summary>The longest rest taken from the store; anything outside 0 to this is none.</summary>
    public const int LongestPauseMs = 10000;

    public static void Load(PreferenceStore prefs, Varijable app)
    {
        app.scan = prefs.GetInt(OptionKeys.Scanning, 0) == 1;
        var ms = prefs.GetInt(OptionKeys.ScanMs, DefaultMs);
        app.scanMs = ms is >= FastestMs and <= SlowestMs ? ms : DefaultMs;
        var pause = prefs.GetInt(OptionKeys.ScanPauseMs, 0);
        app.scanPauseMs = pause is >= 0 and <= LongestPauseMs ? pause : 0;
        app.scanAdultControls = prefs.GetInt(OptionKeys.ScanAdultControls, 0) == 1;
    }

    /// <summary>The app state's scanning settings, in force at once.</summary>
    public static void Apply(Varijable app) => Apply(app, Engine.Current.Focus);

    /// <summary>A change made on the settings page (already stored), into the app state and in force at once.</summary>
    public static void Change(Action<Varijable> change)
    {
        var app = Varijable.App;
        change(app);
        Apply(app);
    }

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
