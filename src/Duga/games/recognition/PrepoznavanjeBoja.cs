using Duga.Core;
using Duga.Platform;
using Duga.Progress;

namespace Duga.Games.Recognition;

/// <summary>
/// The colour recognition screen: one enabled colour at a time fills the stage, with its name when the text
/// setting is on. The list of colours and the text setting are read once, when the screen is created.
/// </summary>
public sealed class PrepoznavanjeBoja : Component
{
    public CanvasLayer? crvenaCanvas;
    public CanvasLayer? plavaCanvas;
    public CanvasLayer? zelenaCanvas;
    public CanvasLayer? zutaCanvas;
    public CanvasLayer? narancastaCanvas;
    public CanvasLayer? ruzicastaCanvas;
    public Text? crvenaText;
    public Text? plavaText;
    public Text? zelenaText;
    public Text? zutaText;
    public Text? narancastaText;
    public Text? ruzicastaText;
    private readonly List<string> activeColors = [];
    public int activeColor;
    public int numberOfColors = -1;
    public bool isTextVisible = true;

    public IReadOnlyList<string> ActiveColors => activeColors;

    public override void Awake()
    {
        var app = Varijable.App;
        isTextVisible = app.tekst;
        activeColors.AddRange(Colours.Active(app));
        if (activeColors.Count == 0)
        {
            Engine.LoadScene(SceneNames.HomeNoColour);
            return;
        }
        numberOfColors = activeColors.Count;
    }

    public override void Start() => showColor();

    public void showColor()
    {
        SetShown(true);
        if (activeColor >= 0 && activeColor < activeColors.Count)
        {
            PlayLog.Current?.Shown(activeColors[activeColor].Trim());
        }
    }

    public void hideColor() => SetShown(false);

    private void SetShown(bool shown)
    {
        if (activeColor < 0 || activeColor >= activeColors.Count)
        {
            return;
        }
        var key = activeColors[activeColor].Trim();
        if (key == "crvena")
        {
            Set(crvenaCanvas, crvenaText, shown);
        }
        if (key == "plava")
        {
            Set(plavaCanvas, plavaText, shown);
        }
        if (key == "zelena")
        {
            Set(zelenaCanvas, zelenaText, shown);
        }
        if (key == "zuta")
        {
            Set(zutaCanvas, zutaText, shown);
        }
        if (key == "narancasta")
        {
            Set(narancastaCanvas, narancastaText, shown);
        }
        if (key == "ruzicasta")
        {
            Set(ruzicastaCanvas, ruzicastaText, shown);
        }
    }

    private void Set(CanvasLayer? layer, Text? label, bool shown)
    {
        if (layer is not null)
        {
            layer.shown = shown;
        }
        // With the text setting off the labels keep whatever the scene gave them.
        if (isTextVisible && label is not null)
        {
            label.shown = shown;
        }
    }
}
