using Duga.Core;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>
/// The second settings page, behind the first: what a classroom or therapy room sets up, and the other ways a
/// child can play (resting the pointer, one switch, shapes beside the hues). Every change is written at once;
/// leaving flushes the store, as the first page's home button does.
/// </summary>
public sealed class MoreSettingsBuilder : ISceneBuilder
{
    public string Name => SceneNames.MoreSettings;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        var back = Ui.PictureButton(canvas, "Back", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/back");
        back.AddListener(() => Engine.Current.Prefs.Flush());
        back.BindGoToScene(SceneNames.Settings);
        Ui.Label(canvas, "Title", CanvasRect.At(0, 1, 650, -100, 900, 110), "settings.more", 80, TextAlign.Left, bold: true);

        var classroom = new OptionsColumn(canvas, "Classroom", CanvasRect.FromLowerLeft(0, 0, 60, 60, 880, 860), "settings.classroom");
        classroom.Switch("Firm gate", "option.firmGate", OptionKeys.FirmGate, defaultOn: Engine.Current.Kiosk, applied: on => Varijable.App.firmGate = on);
        classroom.Choice("Session", "option.session", OptionKeys.SessionMinutes, 0, Varijable.SessionMinutesChoices, OptionsColumn.Minutes, applied: m => Varijable.App.sessionMinutes = m);
        classroom.Switch("Scan adult controls", "option.scanAdult", OptionKeys.ScanAdultControls, applied: on => ScanSettings.Change(app => app.scanAdultControls = on));

        var access = new OptionsColumn(canvas, "Access", CanvasRect.FromLowerLeft(0, 0, 980, 60, 880, 860), "settings.waysToPlay");
        access.Choice("Dwell", "option.dwell", OptionKeys.DwellMs, 0, [0, 800, 1200, 2000], OptionsColumn.Seconds, ms => DwellTime.Apply(Engine.Current, ms));
        access.Switch("Scanning", "option.scanning", OptionKeys.Scanning, applied: on => ScanSettings.Change(app => app.scan = on));
        access.Choice("Scan step", "option.scanStep", OptionKeys.ScanMs, ScanSettings.DefaultMs, [1000, 1500, 2000, 3000], OptionsColumn.Seconds, ms => ScanSettings.Change(app => app.scanMs = ms));
        access.Choice("Scan pause", "option.scanPause", OptionKeys.ScanPauseMs, 0, [0, 1000, 2000, 3000], OptionsColumn.Seconds, ms => ScanSettings.Change(app => app.scanPauseMs = ms));
        access.Switch("Colour cues", "option.colourCues", OptionKeys.ColourCues, applied: on => Varijable.App.colourCues = on);
    }
}
