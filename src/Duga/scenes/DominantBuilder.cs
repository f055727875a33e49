using System.Numerics;
using Duga.Controls;
using Duga.Core;
using Duga.Games.Dominant;
using Duga.Platform;
using Duga.Voice;

namespace Duga.Scenes;

/// <summary>
/// The dominant-colour game: three colour swatches along the top, three animals on their spots below, the
/// next-colours hold at the top right; when every animal has found its colour, praise, the restart hold and a new
/// round after a short pause.
/// </summary>
public sealed class DominantBuilder : ISceneBuilder
{
    /// <summary>Seconds between the last animal finding its colour and the next round.</summary>
    public const float NextRoundDelay = 5f;

    private const string SpotColour = "#3A31500C";
    private const string LiftedSpotColour = "#3A315030";

    public string Name => SceneNames.Dominant;

    public void Build(Scene scene)
    {
        var cameraObject = scene.Root("Main Camera");
        cameraObject.Position = new Vector3(0, 0, -10);
        cameraObject.Add(new Camera());
        var round = cameraObject.Add(new DominantnaBoja());

        var canvas = Ui.Canvas(scene);
        var sounds = Ui.Object(canvas, "Sounds", CanvasRect.Stretch());
        var success = Ui.Sound(sounds, "Success", "success");
        var correct = Ui.Sound(sounds, "Correct", "correct");
        var wrong = Ui.Sound(sounds, "Wrong", "wrong");
        var pickUp = Ui.Sound(sounds, "Pick up", "pick-up");
        var spoken = VoiceWiring.WireSuccess(sounds);

        // The slots' parent carries "Color" in its name: drops count only on slots under it.
        var colours = Ui.Object(canvas, "Colors", CanvasRect.At(0.5f, 1, 0, -290, 1500, 380));
        var swatches = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var slot = Ui.Object(colours, $"Slot {i + 1}", CanvasRect.At(0.5f, 0.5f, (i - 1) * 500, 0, 360, 360));
            slot.Add(new Slot { successSound = success, correctSound = correct, wrongSound = wrong, spoken = spoken });
            swatches[i] = Ui.Picture(slot, $"Swatch {i + 1}", CanvasRect.Stretch(), null, hitTarget: true);
            swatches[i].gameObject.Add(new TapAnswer());
            Ui.Cue(swatches[i], CanvasRect.Centred(0, 0, 130, 130));
        }
        round.prvaBoja = swatches[0];
        round.drugaBoja = swatches[1];
        round.trecaBoja = swatches[2];

        var animalsRow = Ui.Object(canvas, "Animals", CanvasRect.At(0.5f, 0, 0, 300, 1500, 380));
        var animals = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var place = Ui.Object(animalsRow, $"Place {i + 1}", CanvasRect.At(0.5f, 0.5f, (i - 1) * 500, 0, 340, 340));
            // The spot the animal rests on; it shows no colour, so an animal released here is not matched.
            var spot = Ui.Object(place, "Spot", CanvasRect.At(0.5f, 0, 0, 40, 300, 70));
            var shadow = spot.Add(new Panel { colour = SpotColour, outline = null, radius = 35, raycastTarget = false });
            var animal = Ui.Picture(place, $"Animal {i + 1}", CanvasRect.Stretch(), null, hitTarget: true);
            animal.gameObject.Add(new Group());
            animal.gameObject.Add(new DragAndDropScript { pickUpSound = pickUp });
            animal.gameObject.Add(new LiftedLook { shadow = shadow, shadowColour = SpotColour, liftedShadowColour = LiftedSpotColour });
            animals[i] = animal;
        }
        round.prvaZivotinja = animals[0];
        round.drugaZivotinja = animals[1];
        round.trecaZivotinja = animals[2];

        Ui.HoldControl(canvas, "Back", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/home", new ProtectedBackButton());
        var next = Ui.HoldControl(canvas, "Next colours", CanvasRect.At(1, 1, -100, -100, 120, 120), "ui/next", new LearnNextColorsForThirdGame());
        next.dominantnaBoja = round;

        var done = Ui.Object(canvas, "Round complete", CanvasRect.Stretch());
        done.SetActive(false);
        // The card covers the emptied animal row.
        var card = Ui.Card(done, "Praise", CanvasRect.At(0.5f, 0, 0, 300, 1400, 340), radius: 60).gameObject;
        Ui.Label(card, "Bravo", CanvasRect.At(0.5f, 0.5f, -120, 0, 800, 160), "dominant.bravo", 96, bold: true);
        var again = Ui.HoldControl(card, "Again", CanvasRect.At(1, 0.5f, -200, 0, 200, 200), "ui/repeat", new RelinkAnimals());
        Ui.LeadsOn(again, () => round.stage == 1000);
        done.Add(new loadSceneAfterTime { delay = NextRoundDelay });
        scene.Root("Round watcher").Add(new ShowWhenRoundComplete { content = done });
    }

}
