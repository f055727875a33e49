using Duga.Core;
using Duga.Platform;

namespace Duga.Games.Dominant;

/// <summary>Whether a dropped animal is on its colour, by picture names.</summary>
public static class Matching
{
    /// <summary>True when the animal picture and the colour picture form a pair; the colour is read only for the animal's pair.</summary>
    public static bool Matches(SceneObject? animal, SceneObject? colour)
    {
        var animalName = animal?.GetComponent<Image>()?.picture?.Name;
        foreach (var (a, c) in Colours.Animals)
        {
            if (animalName == a && colour?.GetComponent<Image>()?.picture?.Name == c)
            {
                return true;
            }
        }
        return false;
    }
}
