using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// The colour a control shows: the colour its mark names, else the colour key its picture is named by (swatches,
/// keys, doors, paint and speaking buttons), else that of the picture just inside it (a matching slot's swatch).
/// An animal is no colour: it is what the child matches to one.
/// </summary>
public static class ShownColour
{
    public static string? Of(SceneObject o)
    {
        if (o.GetComponent<ColourMark>() is { } mark)
        {
            return Known(mark.colourKey);
        }
        return OfPicture(o.GetComponent<Image>()?.picture)
            ?? o.Children.Select(c => OfPicture(c.GetComponent<Image>()?.picture)).FirstOrDefault(k => k is not null);
    }

    public static string? OfPicture(Picture? picture) => picture is null ? null : Known(picture.Name);

    private static string? Known(string key) => Colours.Keys.Contains(key) ? key : null;
}
