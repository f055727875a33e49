using System.Globalization;
using System.Text.RegularExpressions;

namespace Duga.Progress;

/// <summary>
/// Which days of a chart carry a date under them: today always, then back from it by a step of one, two or seven
/// days, so that no more than a few are written. Dates are short, day and month in the language's own order and
/// separators, without the year (12.3. in Croatian, 12/3 in British English).
/// </summary>
public static partial class DayAxis
{
    private static readonly int[] Steps = [1, 2, 7, 14];

    /// <summary>The positions (0 is the oldest of <paramref name="days"/>) that carry a date, the oldest first.</summary>
    public static IReadOnlyList<int> Ticks(int days, int maxLabels)
    {
        if (days <= 0)
        {
            return [];
        }
        var step = Steps.FirstOrDefault(s => (days - 1) / s + 1 <= maxLabels, Steps[^1]);
        var ticks = new List<int>();
        for (var i = days - 1; i >= 0; i -= step)
        {
            ticks.Insert(0, i);
        }
        return ticks;
    }

    /// <summary>The culture's short date without its year, with day and month unpadded.</summary>
    public static string Pattern(CultureInfo culture)
    {
        var p = Year().Replace(culture.DateTimeFormat.ShortDatePattern, "");
        p = p.Replace("dd", "d", StringComparison.Ordinal).Replace("MM", "M", StringComparison.Ordinal);
        // A pattern of one letter alone would be read as a standard format.
        return p.Length == 1 ? "%" + p : p;
    }

    public static string Short(DateOnly day, CultureInfo culture) => day.ToString(Pattern(culture), culture);

    // The year and the separator that joins it to the rest: "yyyy. " before it, "/yyyy" or ".yyyy" after it.
    [GeneratedRegex(@"^y+[^dM]*|[^dMy]*y+")]
    private static partial Regex Year();
}
