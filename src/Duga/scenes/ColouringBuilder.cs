using Duga.Controls;
using Duga.Core;
using Duga.Games.Colouring;
using Duga.Platform;
using Duga.Voice;

namespace Duga.Scenes;

/// <summary>
/// "Bojanje likova": the white character in the middle, three colour buttons on the right, the hint, the repaint
/// and back controls, and the spray can that paints.
/// </summary>
public sealed class ColouringBuilder : ISceneBuilder
{
    /// <summary>
    /// The canvas point the spray's lower-left offsets are taken from. The Z (offsets (-50, 0) to (50, -50)) puts the
    /// can at the character's upper right with its cloud over the character; the resting offset (-500, 100) puts it
    /// above the character's left ear, above the picture's card.
    /// </summary>
    private const float SprayAnchorX = 1070;
    private const float SprayAnchorY = 640;

    public string Name => SceneNames.Colouring;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        Ui.HoldControl(canvas, "Back", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/back", new ProtectedBackButtonGame2());

        // The card ends below the resting can (its lower edge at 740).
        var stage = Ui.Card(canvas, "Stage", CanvasRect.FromLowerLeft(0, 0, 380, 60, 920, 660), radius: 56).gameObject;
        var lik = Ui.Picture(stage, "Lik", CanvasRect.Centred(0, 0, 600, 600), null);

        var hint = Ui.PictureButton(canvas, "Hint", CanvasRect.At(0, 0, 230, 200, 170, 170), "ui/hint");
        var repaint = Ui.HoldControl(canvas, "Repaint", CanvasRect.At(0, 0, 230, 440, 150, 150), "ui/repeat", new RepaintCharacter());

        // Three buttons of 280 with gaps of 40 fill the column from 80 to 1000 of the canvas' 1080.
        var column = Ui.Object(canvas, "Colours", CanvasRect.FromLowerLeft(0, 0, 1440, 60, 380, 960));
        var (left, leftText) = ColourButton(column, "Left", 660);
        var (center, centerText) = ColourButton(column, "Center", 340);
        var (right, rightText) = ColourButton(column, "Right", 20);

        // The painter is drawn last, over the character.
        var panel = scene.Root("Panel Paint", CanvasRect.FromLowerLeft(0, 0, SprayAnchorX, SprayAnchorY, 0, 0));
        var spray = Ui.Object(panel, "Spray", CanvasRect.FromLowerLeft(0, 0, -500, 100, 160, 320));
        var paint = Ui.Picture(spray, "Paint", CanvasRect.FromLowerLeft(0, 0, -540, -500, 600, 600), null);
        paint.shown = false;
        Ui.Picture(spray, "Can", CanvasRect.Stretch(), "Bojanje likova/sprej");

        var sounds = Ui.Object(canvas, "Sounds", CanvasRect.Stretch());
        var painter = panel.Add(new ApplyColorOnCharacter
        {
            painterPanel = spray,
            lik = lik,
            paint = paint,
            sprayShake = Ui.Sound(sounds, "Spray shake", "spray-shake"),
            spraySound = Ui.Sound(sounds, "Spray hiss", "spray-hiss"),
            doneSound = Ui.Sound(sounds, "Painted", "painted"),
            spoken = VoiceWiring.WireSuccess(sounds),
        });
        Ui.LeadsOn(repaint, () => painter.stage == 1000);
        painter.pasSound = Ui.Sound(sounds, "Pas", "pas");
        painter.mackaSound = Ui.Sound(sounds, "Macka", "macka");
        painter.kokosSound = Ui.Sound(sounds, "Kokos", "kokos");
        painter.pileSound = Ui.Sound(sounds, "Pile", "pile");
        painter.ovcaSound = Ui.Sound(sounds, "Ovca", "ovca");
        painter.svinjaSound = Ui.Sound(sounds, "Svinja", "svinja");

        // The draw must come before the button faces: components start in the order they are added.
        var game = scene.Root("Game");
        var choice = game.Add(new BojanjeLikova
        {
            leftButton = left,
            centerButton = center,
            rightButton = right,
            lik = lik,
            hintSoundButton = hint,
        });
        VoiceWiring.Wire(choice, Ui.Object(sounds, "Voice", CanvasRect.Stretch()), [Colours.White, .. Colours.Keys]);
        game.Add(new BojanjeLikovaGame
        {
            bojanjeLikova = choice,
            leftButton = left,
            centerButton = center,
            rightButton = right,
            leftButtonText = leftText,
            centerButtonText = centerText,
            rightButtonText = rightText,
        });
    }

    /// <summary>A big round colour button. Its label holds the colour key for automation; it is not shown, being no word of the interface.</summary>
    private static (Button, Text) ColourButton(SceneObject column, string name, float y)
    {
        var button = Ui.PictureButton(column, name, CanvasRect.FromLowerLeft(0.5f, 0, -140, y, 280, 280), null);
        Ui.Cue(button.GetComponent<Image>()!, CanvasRect.Centred(0, 0, 110, 110));
        var label = new SceneObject("Label", button.gameObject, CanvasRect.At(0.5f, 0, 0, -20, 280, 40)).Add(new Text { size = 30 });
        label.shown = false;
        return (button, label);
    }
}
