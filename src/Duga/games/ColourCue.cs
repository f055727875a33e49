using Duga.Core;
using Duga.Platform;

namespace Duga.Games;

/// <summary>
/// The shape of the colour a picture shows, drawn over it while the colour cues are on. It follows the picture: a
/// key or a paint button gets its colour when the round is drawn, and a hidden picture hides its cue.
/// </summary>
public sealed class ColourCue : Component
{
    /// <summary>The picture whose colour is marked.</summary>
    public Image? source;

    private Image? cue;
    private string? shown;

    public override void Start()
    {
        cue = GetComponent<Image>();
        enabled = Varijable.App.colourCues && cue is not null;
        if (cue is not null)
        {
            cue.shown = false;
        }
        Update();
    }

    public override void Update()
    {
        if (!enabled || cue is null)
        {
            return;
        }
        var colour = source is { shown: true } ? ShownColour.OfPicture(source.picture) : null;
        if (colour != shown)
        {
            shown = colour;
            if (colour is not null)
            {
                cue.SetPicture(ColourCues.PicturePath(colour));
            }
        }
        cue.shown = colour is not null;
    }
}
