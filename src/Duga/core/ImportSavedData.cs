using Duga.Platform;

namespace Duga.Core;

/// <summary>Copies the stored settings into the app state once, when the start scene is created.</summary>
public sealed class ImportSavedData : Component
{
    public override void Awake()
    {
        var prefs = Engine.Prefs;
        var app = Varijable.App;
        LoadChild(prefs, app);
        var isFirstTime = prefs.GetInt("isFirstTime", 1);
        // A kiosk stands where no adult watches every moment: the firmer gate is on there unless switched off.
        var firmGate = prefs.GetInt(OptionKeys.FirmGate, Engine.Kiosk ? 1 : 0);
        var sessionMinutes = prefs.GetInt(OptionKeys.SessionMinutes, 0);

        app.isFirstTime = intToBool(isFirstTime);
        // As the settings' switch shows it: anything but 0 is on, the firmer way.
        app.firmGate = firmGate != 0;
        app.sessionMinutes = sessionMinutes is > 0 and <= Varijable.LongestSessionMinutes ? sessionMinutes : 0;
        ScanSettings.Load(prefs, app);
        ScanSettings.Apply(app);
    }

    /// <summary>The settings each child has of its own, of the child the store reads now: at start, and when another child is chosen.</summary>
    public static void LoadChild(PreferenceStore prefs, Varijable app)
    {
        var a = prefs.GetInt("accessibilityMode", 0);
        app.millisecondsToActivate = a == 1 ? app.MillisecondsToActivateHold : app.MillisecondsToActivateQuick;
        app.accessibilityMode = intToBool(a);
        for (var i = 0; i < Colours.Keys.Count; i++)
        {
            app.SetEnabled(Colours.Keys[i], intToBool(prefs.GetInt(Colours.Keys[i], 1)));
        }
        app.tekst = intToBool(prefs.GetInt("tekst", 1));
        app.glas = prefs.GetInt("glas", 0);
        app.colourCues = intToBool(prefs.GetInt(OptionKeys.ColourCues, 0));
    }

    private static bool intToBool(int value) => value == 1;
}
