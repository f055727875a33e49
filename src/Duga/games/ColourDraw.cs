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

    /// <summary>How many of the colours differ from the excluded one.</summary>
    public static int Allowed(IReadOnlyList<string> colours, string excluded) =>
        colours.Count(c => !string.Equals(c, excluded, StringComparison.Ordinal));
}
