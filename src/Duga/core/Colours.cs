namespace Duga.Core;

/// <summary>The six colour keys in canonical order, and the list of those that take part.</summary>
public static class Colours
{
    public static readonly IReadOnlyList<string> Keys = ["crvena", "plava", "zelena", "zuta", "narancasta", "ruzicasta"];

    public const string White = "bijela";

    /// <summary>
    /// The animal each colour dominates, by picture names: the one table the matching game, its round set-up and the
    /// record of play all read. Kept in the order the matching game tests its pairs.
    /// </summary>
    public static readonly IReadOnlyList<(string Animal, string Colour)> Animals =
    [
        ("pile", "zuta"),
        ("papiga", "crvena"),
        ("riba", "plava"),
        ("svinja", "ruzicasta"),
        ("macka", "narancasta"),
        ("zaba", "zelena"),
    ];

    /// <summary>The animal of a colour key, or "" for anything that is not one of the six keys.</summary>
    public static string AnimalOf(string colourKey) => Animals.FirstOrDefault(p => p.Colour == colourKey).Animal ?? "";

    /// <summary>The colour key an animal belongs on, or "" for a name that is not one of the six animals.</summary>
    public static string ColourOf(string animal) => Animals.FirstOrDefault(p => p.Animal == animal).Colour ?? "";

    /// <summary>The enabled colour keys in canonical order, built afresh from the flags as they are now.</summary>
    public static List<string> Active(Varijable app)
    {
        var list = new List<string>(Keys.Count);
        foreach (var key in Keys)
        {
            if (app.IsEnabled(key))
            {
                list.Add(key);
            }
        }
        return list;
    }

    public static List<string> Active() => Active(Varijable.App);
}
