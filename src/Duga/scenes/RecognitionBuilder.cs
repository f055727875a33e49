using Duga.Controls;
using Duga.Core;
using Duga.Games.Recognition;
using Duga.Platform;
using Duga.Voice;

namespace Duga.Scenes;

/// <summary>
/// The colour recognition screen: one colour at a time fills the stage, its name beneath it, the next-colour hold
/// at the right, and a row of speaking colour buttons along the bottom.
/// </summary>
public sealed class RecognitionBuilder : ISceneBuilder
{
    public string Name => SceneNames.Recognition;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        var screen = scene.Root("Prepoznavanje boja").Add(new PrepoznavanjeBoja());

        var stage = Ui.Object(canvas, "Stage", CanvasRect.Centred(0, 110, 1300, 650));
        var bigColours = new Dictionary<string, Button>();
        foreach (var key in Colours.Keys)
        {
            var layer = Ui.Object(stage, key + " Canvas", CanvasRect.Stretch());
            var canvasLayer = layer.Add(new CanvasLayer { shown = false });
            // The big colour speaks too; the keyboard has its speaking button for that already.
            bigColours[key] = Ui.PictureButton(layer, "Colour", CanvasRect.Stretch(), "Prepoznavanje boja/boje/" + key);
            bigColours[key].focusable = false;
            Ui.Cue(bigColours[key].GetComponent<Image>()!, CanvasRect.At(1, 1, -110, -110, 160, 160));
            var label = Ui.Label(canvas, key + " Text", CanvasRect.At(0.5f, 0, 0, 255, 900, 110), "colour." + key, 84, bold: true);
            label.Refresh();
            label.shown = false;
            Wire(screen, key, canvasLayer, label);
        }

        var next = Ui.HoldControl(canvas, "Next colour", CanvasRect.At(1, 0.5f, -150, 110, 170, 170), "ui/next", new LearnNextColor());
        next.prepoznavanjeBoja = screen;
        Ui.HoldControl(canvas, "Back", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/home", new ProtectedBackButton());

        var buttons = Ui.Object(canvas, "Colour buttons", CanvasRect.At(0.5f, 0, 0, 110, 1320, 170));
        var audio = scene.Root("Voice").Add(new AudioScript());
        for (var i = 0; i < Colours.Keys.Count; i++)
        {
            var key = Colours.Keys[i];
            var button = Ui.PictureButton(buttons, key + " Button", CanvasRect.At(0, 0.5f, 110 + i * 220, 0, 170, 170), "Prepoznavanje boja/tipke/" + key);
            typeof(AudioScript).GetField(key + "Button")!.SetValue(audio, button);
            Ui.Cue(button.GetComponent<Image>()!, CanvasRect.At(1, 0, -30, 30, 64, 64));
            // The same click as the speaking button's, so the same clip choice and the same rule for a name
            // already being said.
            bigColours[key].AddListener(() =>
            {
                if (button.CanClick)
                {
                    button.Click();
                }
            });
        }
        VoiceWiring.Wire(audio, audio.gameObject, Colours.Keys);
    }

    private static void Wire(PrepoznavanjeBoja screen, string key, CanvasLayer layer, Text label)
    {
        typeof(PrepoznavanjeBoja).GetField(key + "Canvas")!.SetValue(screen, layer);
        typeof(PrepoznavanjeBoja).GetField(key + "Text")!.SetValue(screen, label);
    }
}
