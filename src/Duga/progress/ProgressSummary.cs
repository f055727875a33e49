/*
 * Turns day tallies into each colour's figures, chart days and verdict, and into the time played.
 * From keeps the Played tallies apart for the minutes and passes the rest, grouped by colour, to
 * Colour. Both fill arrays of ChartDays slots that run from the oldest day to today.
 */
namespace Duga.Progress;

/// <summary>What the progress page shows, worked out from the day tallies of the record.</summary>
public sealed record ProgressSummary(IReadOnlyList<ColourProgress> Colours, IReadOnlyList<double> MinutesPerDay, Counts Minutes, bool Empty)
{
    public const int ChartDays = 30;

    private static readonly PlayEventKind[] Tried = [PlayEventKind.RightDrop, PlayEventKind.WrongDrop, PlayEventKind.RightKey, PlayEventKind.WrongKey];
    private static readonly PlayEventKind[] Right = [PlayEventKind.RightDrop, PlayEventKind.RightKey];

    public static ProgressSummary From(IReadOnlyList<DayTally> tallies, IReadOnlyList<string> colours, DateOnly today)
    {
        // A colour without tallies yields an empty group, so it still gets an entry, with zeros.
        var byColour = tallies.Where(t => t.Kind != PlayEventKind.Played).ToLookup(t => t.Colour, StringComparer.Ordinal);
        var list = colours.Select(c => Colour(c, byColour[c].ToList(), today)).ToList();
        var played = tallies.Where(t => t.Kind == PlayEventKind.Played).ToList();
        var minutes = new double[ChartDays];
        var (week, month, total) = (0.0, 0.0, 0.0);
        foreach (var t in played)
        {
            var age = today.DayNumber - t.Day.DayNumber;
            total += t.Seconds;
            if (age is >= 0 and < ChartDays)
            {
                // Today (age 0) lands in slot 29 and age 29 in slot 0; older or future days reach
                // only the total.
                minutes[ChartDays - 1 - age] += t.Seconds / 60;
                month += t.Seconds;
                week += age < 7 ? t.Seconds : 0;
            }
        }
        var empty = tallies.Count == 0;
        return new(list, minutes, new Counts(ToMinutes(week), ToMinutes(month), ToMinutes(total)), empty);
    }

    /// <summary>
    /// Rounds after summing, so three 20-second days make 1 minute, not 0; 30 seconds also make 1.
    /// </summary>
    private static int ToMinutes(double seconds) => (int)Math.Round(seconds / 60, MidpointRounding.AwayFromZero);

    private static ColourProgress Colour(string colour, List<DayTally> tallies, DateOnly today)
    {
        // Only first tries count, so a right answer after a wrong one does not raise the share.
        var tries = tallies.Where(t => t.First && Tried.Contains(t.Kind)).ToList();
        var right = tries.Where(t => Right.Contains(t.Kind)).ToList();
        var days = new (int Tries, int Right)[ChartDays];
        foreach (var t in tries)
        {
            var age = today.DayNumber - t.Day.DayNumber;
            if (age is >= 0 and < ChartDays)
            {
                var i = ChartDays - 1 - age;
                days[i] = (days[i].Tries + t.Count, days[i].Right + (Right.Contains(t.Kind) ? t.Count : 0));
            }
        }
        var (triesCount, rightCount) = (Counts.Of(tries, today), Counts.Of(right, today));
        // The first figure takes in every kind of event, so a colour heard this month but never
        // tried is judged NotEnoughPlay, not NotPlayedYet.
        var verdict = ProgressRule.Judge(Counts.Of(tallies, today).Month, triesCount.Month, rightCount.Month);
        Counts Of(PlayEventKind kind) => Counts.Of(tallies.Where(t => t.Kind == kind), today);
        return new(colour, Of(PlayEventKind.Heard), triesCount, rightCount, verdict, days, Of(PlayEventKind.Shown), Of(PlayEventKind.Painted));
    }
}
