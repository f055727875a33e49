using System.Globalization;
using Duga.Core;
using Duga.Platform;

namespace Duga.Progress;

/// <summary>One colour's lines of the report, in the words of the current language.</summary>
public sealed record ReportColour(string Name, string Verdict, IReadOnlyList<string> Heard, IReadOnlyList<string> RightFirst, BarChart? Chart, string ShownPainted = "");

/// <summary>
/// The progress page as a report to share, every word already in the current language: the figures per colour,
/// the time played, the mix-ups and the charts. The printer only lays it out.
/// </summary>
public sealed record ProgressReport(
    string Title,
    string Period,
    IReadOnlyList<string> Columns,
    string HeardLabel,
    string RightFirstLabel,
    IReadOnlyList<ReportColour> Colours,
    string TimeLabel,
    IReadOnlyList<string> Minutes,
    BarChart MinutesChart,
    string MixUpsTitle,
    IReadOnlyList<string> ColourNames,
    IReadOnlyList<IReadOnlyList<int>> MixUps,
    string MixUpsLine,
    string Footer)
{
    /// <summary>The legend's words for the bars' solid and hatched parts.</summary>
    public string RestLabel { get; init; } = "";
    /// <summary>The time played's chart on paper has a page's width to itself, so it stands taller than on the screen.</summary>
    public static readonly (float W, float H) TimeChartSize = (1150, 180);

    public static ProgressReport From(ProgressSummary summary, MixUps mixUps, DateOnly today, Localisation words, PictureLibrary pictures)
    {
        string T(string key) => words.Text(key);
        var culture = words.Culture;
        var keys = Duga.Core.Colours.Keys;
        var names = keys.Select(k => T("colour." + k).Replace("\u00AD", "", StringComparison.Ordinal)).ToList();
        var colours = summary.Colours.Select((p, i) => new ReportColour(
            names[keys.ToList().IndexOf(p.Colour)],
            T(ProgressRule.Key(p.Verdict)),
            [N(p.Heard.Week), N(p.Heard.Month), N(p.Heard.Total)],
            [ProgressCard.Share(p.RightFirst.Week, p.Tries.Week), ProgressCard.Share(p.RightFirst.Month, p.Tries.Month), ProgressCard.Share(p.RightFirst.Total, p.Tries.Total)],
            pictures.Palette.TryGetValue(p.Colour, out var c) ? ProgressCard.Chart(p, c, ProgressChart.ColourSize, today, culture) : null,
            ProgressCard.ShownPainted(words, p))).ToList();
        var from = today.AddDays(1 - ProgressSummary.ChartDays);
        var line = mixUps.BothWays.Count > 0 ? T("progress.mixUpsEyeCheck") : mixUps.Empty ? T("progress.mixUpsNone") : "";
        return new ProgressReport(
            T("progress.reportTitle"),
            string.Format(culture, T("progress.reportPeriod"), from.ToString("D", culture), today.ToString("D", culture)),
            [T("progress.week"), T("progress.month"), T("progress.total")],
            T("progress.heard"),
            T("progress.rightFirst"),
            colours,
            T("progress.time"),
            [ProgressPage.Duration(words, summary.Minutes.Week), ProgressPage.Duration(words, summary.Minutes.Month), ProgressPage.Duration(words, summary.Minutes.Total)],
            ProgressPage.MinutesChart(summary.MinutesPerDay, TimeChartSize, today, words),
            T("progress.mixUpsTitle"),
            names,
            [.. keys.Select(a => (IReadOnlyList<int>)[.. keys.Select(b => mixUps[a, b])])],
            line,
            T("progress.reportFooter"))
        {
            RestLabel = T("progress.notRightFirst"),
        };
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
