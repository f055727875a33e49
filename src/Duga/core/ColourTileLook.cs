/*
 * Keeps a tile's look in step with its toggle by polling: Start and each Update call Show, which
 * repaints the assigned parts only when the state differs from the last one painted.
 */
using Duga.Platform;

namespace Duga.Core;

/// <summary>A colour tile of the settings screen looks lit while its colour takes part and faded while it is out.</summary>
public sealed class ColourTileLook : Component
{
    public Toggle? toggle;
    public Panel? tile;
    public Image? swatch;
    public Text? label;

    public string onColour = Palette.Card;
    public string offColour = "#F1EEF4";
    public string onOutline = Palette.Ink;
    public string offOutline = "#C9C3D3";

    /// <summary>
    /// Null until the first paint; it equals neither true nor false, so the first Show always
    /// paints.
    /// </summary>
    private bool? shown;

    public override void Start() => Show();

    public override void Update() => Show();

    private void Show()
    {
        // A tile without a toggle counts as on.
        var on = toggle?.IsOn ?? true;
        if (on == shown)
        {
            return;
        }
        shown = on;
        if (tile is not null)
        {
            tile.colour = on ? onColour : offColour;
            tile.outline = on ? onOutline : offOutline;
        }
        if (swatch is not null)
        {
            swatch.tint = on ? "#FFFFFF" : "#FFFFFF59";
        }
        if (label is not null)
        {
            label.colour = on ? Palette.Ink : Palette.InkDim;
        }
    }
}
