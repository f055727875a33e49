using Duga.Platform;

namespace Duga.Games.Dominant;

/// <summary>Which animal belongs on which colour, by picture names.</summary>
public static class Matching
{
    public static readonly IReadOnlyList<(string Animal, string Colour)> Pairs =
    [
        ("pile", "zuta"),
        ("papiga", "crvena"),
        ("riba", "plava"),
        ("svinja", "ruzicasta"),
        ("macka", "narancasta"),
        ("zaba", "zelena"),
    ];

    /// <summary>True when the animal picture and the colour picture form a pair; the colour is read only for the animal's pair.</summary>
    public static bool Matches(SceneObject? animal, SceneObject? colour)
    {
        var animalName = animal?.GetComponent<Image>()?.picture?.Name;
        foreach (var (a, c) in Pairs)
        {
            if (animalName == a && colour?.GetComponent<Image>()?.picture?.Name == c)
            {
                return true;
            }
        }
        return false;
    }
}
