namespace Duga.Core;

/// <summary>
/// The shape that marks each colour when the colour cues are on: one plain shape per colour, the same on every
/// screen, drawn in ink on a white disc so it does not rest on hue. The pairs that look most alike to a child
/// with a colour-vision deficiency (red and green, green and orange, orange and pink) have the least alike shapes.
/// </summary>
public static class ColourCues
{
    public static readonly IReadOnlyDictionary<string, string> Shapes = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["crvena"] = "heart",
        ["plava"] = "square",
        ["zelena"] = "triangle",
        ["zuta"] = "diamond",
        ["narancasta"] = "ring",
        ["ruzicasta"] = "star",
    };

    /// <summary>The picture of a colour's cue, e.g. "ui/cue-heart".</summary>
    public static string PicturePath(string colourKey) => "ui/cue-" + Shapes[colourKey];
}
