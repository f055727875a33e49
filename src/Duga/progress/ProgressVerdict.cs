namespace Duga.Progress;

/// <summary>The plain-language line under a colour on the progress page.</summary>
public enum ProgressVerdict
{
    NotPlayedYet,
    NeedsPractice,
    OftenRight,
}

/// <summary>The rule behind the line (the README states it for parents).</summary>
public static class ProgressRule
{
    /// <summary>Fewer first tries than this in 30 days is too little to call a colour known.</summary>
    public const int MinTries = 3;

    /// <summary>The share of first tries that must be right, in percent.</summary>
    public const int OftenRightPercent = 75;

    /// <summary>
    /// Not played yet: nothing of the colour in the last 30 days. Often right: at least three first tries (matching,
    /// doors) in the last 30 days, three in four of them right. Needs practice: anything else.
    /// </summary>
    public static ProgressVerdict Judge(int eventsIn30Days, int firstTries30, int rightFirst30)
    {
        if (eventsIn30Days == 0)
        {
            return ProgressVerdict.NotPlayedYet;
        }
        return firstTries30 >= MinTries && rightFirst30 * 100 >= OftenRightPercent * firstTries30
            ? ProgressVerdict.OftenRight
            : ProgressVerdict.NeedsPractice;
    }

    public static string Key(ProgressVerdict v) => v switch
    {
        ProgressVerdict.OftenRight => "progress.oftenRight",
        ProgressVerdict.NeedsPractice => "progress.needsPractice",
        _ => "progress.notPlayedYet",
    };
}
