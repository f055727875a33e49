using Duga.Platform;

namespace Duga.Core;

/// <summary>Copies the stored settings into the app state once, when the start scene is created.</summary>
public sealed class ImportSavedData : Component
{
    public override void Awake()
    {
        var prefs = Engine.Prefs;
        var app = Varijable.App;
        var a = prefs.GetInt("accessibilityMode", 0);
        app.millisecondsToActivate = a == 1 ? app.MillisecondsToActivateHold : app.MillisecondsToActivateQuick;
        var isFirstTime = prefs.GetInt("isFirstTime", 1);
        var flags = Colours.Keys.Select(k => prefs.GetInt(k, 1)).ToArray();
        var tekst = prefs.GetInt("tekst", 1);
        var glas = prefs.GetInt("glas", 0);
        // A kiosk stands where no adult watches every moment: the firmer gate is on there unless switched off.
        var firmGate = prefs.GetInt(OptionKeys.FirmGate, Engine.Kiosk ? 1 : 0);
        var sessionMinutes = prefs.GetInt(OptionKeys.SessionMinutes, 0);

        app.accessibilityMode = intToBool(a);
        app.isFirstTime = intToBool(isFirstTime);
        for (var i = 0; i < Colours.Keys.Count; i++)
        {
            app.SetEnabled(Colours.Keys[i], intToBool(flags[i]));
        }
        app.tekst = intToBool(tekst);
        app.glas = glas;
        // As the settings' switch shows it: anything but 0 is on, the firmer way.
        app.firmGate = firmGate != 0;
        app.sessionMinutes = sessionMinutes is > 0 and <= Varijable.LongestSessionMinutes ? sessionMinutes : 0;
        app.colourCues = intToBool(prefs.GetInt(OptionKeys.ColourCues, 0));
        ScanSettings.Load(prefs, app);
        ScanSettings.Apply(app);
    }

    private static bool intToBool(int value) => value == 1;
}
