namespace Duga.Progress;

/// <summary>The plain-language line under a colour on the progress page.</summary>
public enum ProgressVerdict
{
    NotPlayedYet,

    /// <summary>Played, but fewer first tries than it takes to judge.</summary>
    NotEnoughPlay,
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
    /// Not played yet: nothing of the colour in the last 30 days. Not enough play yet: fewer than three first tries
    /// (matching, doors) in them. Often right: three in four of the first tries right. Needs practice: fewer right.
    /// </summary>
    public static ProgressVerdict Judge(int eventsIn30Days, int firstTries30, int rightFirst30)
    {
        if (eventsIn30Days == 0)
        {
            return ProgressVerdict.NotPlayedYet;
        }
        if (firstTries30 < MinTries)
        {
            return ProgressVerdict.NotEnoughPlay;
        }
        return rightFirst30 * 100 >= OftenRightPercent * firstTries30 ? ProgressVerdict.OftenRight : ProgressVerdict.NeedsPractice;
    }

    public static string Key(ProgressVerdict v) => v switch
    {
        ProgressVerdict.OftenRight => "progress.oftenRight",
        ProgressVerdict.NeedsPractice => "progress.needsPractice",
        ProgressVerdict.NotEnoughPlay => "progress.notEnoughPlay",
        _ => "progress.notPlayedYet",
    };
}
