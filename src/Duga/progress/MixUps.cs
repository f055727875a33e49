namespace Duga.Progress;

/// <summary>
/// What the child chose instead of the colour asked, as a table of counts, and the pairs that keep being mixed up
/// both ways among those that children with a colour-vision difference often see alike.
/// </summary>
public sealed class MixUps
{
    /// <summary>The pairs of the six colours hardest to tell apart for the common colour-vision differences.</summary>
    public static readonly IReadOnlyList<(string, string)> LookAlikePairs =
        [("crvena", "zelena"), ("zelena", "narancasta"), ("plava", "ruzicasta"), ("narancasta", "ruzicasta")];

    /// <summary>How often each way a pair must be mixed up before the page mentions it.</summary>
    public const int BothWaysAtLeast = 2;

    private readonly Dictionary<(string Asked, string Chosen), int> counts = [];

    public MixUps(IEnumerable<Confusion> confusions)
    {
        foreach (var c in confusions.Where(c => c.Colour != c.Answer))
        {
            counts[(c.Colour, c.Answer)] = this[c.Colour, c.Answer] + c.Count;
        }
    }

    public int this[string asked, string chosen] => counts.GetValueOrDefault((asked, chosen));

    public bool Empty => counts.Count == 0;

    /// <summary>The look-alike pairs mixed up at least <see cref="BothWaysAtLeast"/> times in each direction.</summary>
    public IReadOnlyList<(string, string)> BothWays =>
        [.. LookAlikePairs.Where(p => this[p.Item1, p.Item2] >= BothWaysAtLeast && this[p.Item2, p.Item1] >= BothWaysAtLeast)];

    public bool Marked(string asked, string chosen) => BothWays.Any(p => p == (asked, chosen) || p == (chosen, asked));
}
