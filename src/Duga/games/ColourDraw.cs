using Duga.Platform;

namespace Duga.Games;

/// <summary>The random colour draws of the games: a uniform pick from a colour list, drawn again while it repeats an excluded colour.</summary>
public static class ColourDraw
{
    /// <summary>
    /// Draws colours[i] with i uniform in [0, count) until the key equals none of the excluded keys (exact,
    /// case-sensitive). The caller makes sure an allowed colour exists; without one this would never end, so it throws.
    /// </summary>
    public static string Until(IReadOnlyList<string> colours, int count, params string[] excluded)
    {
        if (!colours.Take(count).Any(c => !excluded.Contains(c, StringComparer.Ordinal)))
        {
            throw new InvalidOperationException("No colour is left to draw.");
        }
        while (true)
        {
            var key = colours[Engine.Current.Random.Range(0, count)];
            if (!excluded.Contains(key, StringComparer.Ordinal))
            {
                return key;
            }
        }
    }

    /// <summary>
    /// The three colours of a round's buttons, drawn left, centre, right: all three different and none of them the
    /// excluded one (last round's colour). The caller makes sure three such colours exist.
    /// </summary>
    public static (string Left, string Center, string Right) Three(IReadOnlyList<string> colours, int count, string excluded)
    {
        var left = Until(colours, count, excluded);
        var center = Until(colours, count, left, excluded);
        var right = Until(colours, count, center, left, excluded);
        return (left, center, right);
    }

    /// <summary>How many of the colours differ from the excluded one.</summary>
    public static int Allowed(IReadOnlyList<string> colours, string excluded) =>
        colours.Count(c => !string.Equals(c, excluded, StringComparison.Ordinal));
}
