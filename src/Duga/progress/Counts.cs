namespace Duga.Progress;

/// <summary>A figure over the last 7 days, the last 30 days (today included) and everything kept.</summary>
public readonly record struct Counts(int Week, int Month, int Total)
{
    public static Counts Of(IEnumerable<DayTally> tallies, DateOnly today)
    {
        var (week, month, total) = (0, 0, 0);
        foreach (var t in tallies)
        {
            var age = today.DayNumber - t.Day.DayNumber;
            total += t.Count;
            // A day ahead of today (the clock was set back) counts only in the total.
            month += age is >= 0 and < 30 ? t.Count : 0;
            week += age is >= 0 and < 7 ? t.Count : 0;
        }
        return new(week, month, total);
    }
}
