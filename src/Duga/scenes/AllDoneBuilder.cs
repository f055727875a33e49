using Duga.Controls;
using Duga.Core;
using Duga.Platform;
using Duga.Sessions;

namespace Duga.Scenes;

/// <summary>"Gotovo", the calm end of a session: the rainbow, a few kind words, a gentle sound, and an adult's way home.</summary>
public sealed class AllDoneBuilder : ISceneBuilder
{
    public string Name => SceneNames.AllDone;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        Ui.Picture(canvas, "Rainbow", CanvasRect.Centred(0, 190, 380, 380), "ui/app-icon");
        Ui.Label(canvas, "Title", CanvasRect.Centred(0, -80, 1600, 130), "alldone.title", 110, bold: true);
        Ui.Label(canvas, "Rest", CanvasRect.Centred(0, -200, 1600, 80), "alldone.rest", 52);
        Ui.HoldControl(canvas, "Home", CanvasRect.At(1, 1, -100, -100, 120, 120), "ui/home", new LeaveAllDone());
        Ui.Label(canvas, "Hold hint", CanvasRect.At(1, 1, -380, -200, 680, 50), "alldone.hold", 30, TextAlign.Right);
        var chime = Ui.Sound(canvas, "Chime", "success");
        scene.Root("Gotovo").Add(new OnStart()).bindings.Add(new Binding("Play", null, chime.Play));
    }
}
