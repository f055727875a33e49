/*
 * Builds the menu where a character is picked for colouring. One loop turns each key into a card
 * whose white picture is the button's image and whose button leads to the colouring scene; the
 * buttons are gathered by key, then handed to BojanjeLikovaMeni.
 */
using Duga.Controls;
using Duga.Core;
using Duga.Games.Colouring;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>"Bojanje likova meni": the six characters to choose from, and the way back home.</summary>
public sealed class ColouringMenuBuilder : ISceneBuilder
{
    /// <summary>
    /// Each key names a card, a picture folder and an entry in the button lookup below, so renaming
    /// or dropping one here alone makes that lookup throw.
    /// </summary>
    public static readonly IReadOnlyList<string> Characters = ["pas", "macka", "kokos", "pile", "ovca", "svinja"];

    public string Name => SceneNames.ColouringMenu;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        Ui.Label(canvas, "Title", CanvasRect.At(0.5f, 1, 0, -110, 1300, 120), "colouring.choose", 64, bold: true);
        Ui.HoldControl(canvas, "Back", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/home", new ProtectedBackButton());

        // Two rows of three cards, each a white character waiting for its colour.
        var grid = Ui.Object(canvas, "Characters", CanvasRect.Centred(0, -60, 1500, 820));
        var buttons = new Dictionary<string, Button>();
        for (var i = 0; i < Characters.Count; i++)
        {
            var key = Characters[i];
            // Column is i % 3, row is i / 3: for i = 4 both are 1, giving x = 250 + 500 = 750 and
            // y = -200 - 420 = -620.
            var card = Ui.Object(grid, key, CanvasRect.At(0, 1, 250 + i % 3 * 500, -200 - i / 3 * 420, 440, 380));
            card.Add(new Panel { colour = Palette.Card, radius = 48 });
            var button = card.Add(new Button());
            button.image = Ui.Picture(card, "Picture", CanvasRect.Stretch(20), "Bojanje likova/likovi/" + key + "/" + Colours.White);
            button.BindGoToScene(SceneNames.Colouring);
            buttons[key] = button;
        }

        scene.Root("Menu").Add(new BojanjeLikovaMeni
        {
            pasButton = buttons["pas"],
            mackaButton = buttons["macka"],
            kokosButton = buttons["kokos"],
            pileButton = buttons["pile"],
            ovcaButton = buttons["ovca"],
            svinjaButton = buttons["svinja"],
        });
    }
}
