using Duga.Controls;
using Duga.Core;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>
/// "Provjera", the adults' step before the settings: the words at the top, three numbered marks that the step
/// places, and the screen around them, where a press leads home.
/// </summary>
public sealed class GateBuilder : ISceneBuilder
{
    public string Name => SceneNames.AdultGate;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        var gate = new AdultGate();
        var around = Ui.Picture(canvas, "Around", CanvasRect.Stretch(), null, hitTarget: true).gameObject;
        around.Add(new GateMark { number = 0, gate = gate });
        Ui.Label(canvas, "Title", CanvasRect.At(0.5f, 1, 0, -110, 1600, 100), "gate.title", 70, bold: true);
        Ui.Label(canvas, "Ask", CanvasRect.At(0.5f, 1, 0, -200, 1600, 60), "gate.ask", 42);
        var marks = new Panel[3];
        for (var i = 0; i < marks.Length; i++)
        {
            var number = i + 1;
            // Placed by the step when it starts; until then at the middle.
            var o = Ui.Object(canvas, "Mark " + number, CanvasRect.Centred(0, 0, AdultGate.MarkSize, AdultGate.MarkSize));
            marks[i] = o.Add(new Panel { colour = Palette.Card, radius = AdultGate.MarkSize / 2, outlineWidth = 6 });
            o.Add(new GateMark { number = number, gate = gate });
            o.Add(new Text { text = number.ToString(System.Globalization.CultureInfo.InvariantCulture), size = 110, bold = true });
        }
        gate.marks = marks;
        scene.Root("Provjera").Add(gate);
    }
}
