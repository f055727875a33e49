using System.Numerics;
using Duga.Controls;
using Duga.Core;
using Duga.Games.Door;
using Duga.Platform;
using Duga.Voice;

namespace Duga.Scenes;

/// <summary>
/// "Otkljucavanje vrata": the door in the middle, three keys on the right, the hint, the next-door and back
/// controls, and six balloons hidden in the doorway.
/// </summary>
public sealed class DoorBuilder : ISceneBuilder
{
    /// <summary>
    /// Canvas units per world unit. The balloons fly at 25 world units a second towards a height of 500 and places
    /// between -1000 and 999: at 5 they rise at 55 to 125 canvas units a second and fan out over the whole width,
    /// in sight for about four to ten seconds before they float off the screen.
    /// </summary>
    public const float WorldScale = 5;

    private static readonly string[] BalloonNames = ["Crveni balon", "Plavi balon", "Zeleni balon", "Zuti balon", "Narancasti balon", "Ruzicasti balon"];

    public string Name => SceneNames.Door;

    public void Build(Scene scene)
    {
        var camera = scene.Root("Main Camera");
        camera.Position = new Vector3(0, 0, -10);
        camera.Add(new Camera { UnitsPerWorldUnit = WorldScale });

        var canvas = Ui.Canvas(scene);
        Ui.HoldControl(canvas, "Back", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/home", new ProtectedBackButtonGame3());
        var hint = Ui.PictureButton(canvas, "Hint", CanvasRect.At(0, 0, 230, 200, 170, 170), "ui/hint");
        var reopen = Ui.HoldControl(canvas, "Reopen", CanvasRect.At(0, 0, 230, 440, 150, 150), "ui/next", new ReopenDoor());

        var doorway = Ui.Object(canvas, "Doorway", CanvasRect.FromLowerLeft(0, 0, 560, 90, 600, 900));
        var doorClosed = Ui.Picture(doorway, "Door closed", CanvasRect.Stretch(), null);
        Ui.Cue(doorClosed, CanvasRect.At(0.5f, 1, 0, -200, 150, 150));
        var doorOpen = Ui.Picture(doorway, "Door open", CanvasRect.Stretch(), null);
        doorOpen.shown = false;

        var column = Ui.Object(canvas, "Keys", CanvasRect.FromLowerLeft(0, 0, 1440, 60, 380, 960));
        var left = Key(column, "Left", 660);
        var center = Key(column, "Center", 360);
        var right = Key(column, "Right", 60);

        var sounds = Ui.Object(canvas, "Sounds", CanvasRect.Stretch());

        // The balloons wait in the doorway, over everything else, and pass taps through.
        var panel = scene.Root("Panel Door", CanvasRect.Stretch());
        var balloons = new Image[BalloonNames.Length];
        for (var i = 0; i < balloons.Length; i++)
        {
            var x = 700 + i % 3 * 130 - (i / 3) * 65;
            var y = 420 + i / 3 * 150;
            balloons[i] = Ui.Picture(panel, BalloonNames[i], CanvasRect.FromLowerLeft(0, 0, x, y, 160, 240), "Otkljucavanje vrata/baloni/" + Colours.Keys[i]);
            balloons[i].shown = false;
        }
        var unlock = panel.Add(new UnlockDoor
        {
            crveniBalon = balloons[0],
            plaviBalon = balloons[1],
            zeleniBalon = balloons[2],
            zutiBalon = balloons[3],
            narancastiBalon = balloons[4],
            ruzicastiBalon = balloons[5],
            doorClosed = doorClosed,
            doorOpen = doorOpen,
        });
        Ui.LeadsOn(reopen, () => unlock.stage == 1000);

        // The draw comes first; the key pictures and the hint's clip read what it drew. Components start in the
        // order they are added, so this order is the order of the first-frame set-ups.
        var game = scene.Root("Game");
        var round = game.Add(new OtkljucavanjeVrata
        {
            leftButton = left,
            centerButton = center,
            rightButton = right,
            doorClosed = doorClosed,
            krivoSound = Ui.Sound(sounds, "Wrong key", "wrong-key"),
            doorSound = Ui.Sound(sounds, "Door", "door"),
            applauseSound = Ui.Sound(sounds, "Applause", "applause"),
            fanfareSound = Ui.Sound(sounds, "Fanfare", "fanfare"),
            spoken = VoiceWiring.WireSuccess(sounds),
        });
        game.Add(new OtkljucavanjeVrataGame
        {
            otkljucavanjeVrata = round,
            leftButton = left,
            centerButton = center,
            rightButton = right,
        });
        var hintSound = game.Add(new HintSound { hintButton = hint });
        // Once the door is unlocked the hint has nothing more to say.
        game.Add(new ShownWhile { target = hint.gameObject, condition = () => !Varijable.App.vrataOtkljucana });
        VoiceWiring.Wire(hintSound, Ui.Object(sounds, "Voice", CanvasRect.Stretch()), Colours.Keys);
    }

    private static Button Key(SceneObject column, string name, float y)
    {
        var key = Ui.PictureButton(column, name, CanvasRect.FromLowerLeft(0.5f, 0, -150, y, 300, 300), null);
        key.gameObject.Add(new TapAnswer());
        // On the bow, the part of the key that takes its colour.
        Ui.Cue(key.GetComponent<Image>()!, CanvasRect.At(0, 1, 78, -82, 90, 90));
        return key;
    }
}
