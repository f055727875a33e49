using System.Globalization;
using Duga.Platform;

namespace Duga.Progress;

/// <summary>One colour's card on the progress page: its figures, its line and its chart.</summary>
public sealed class ProgressCard : Component
{
    public string colour = "";
    public Text? heardWeek;
    public Text? heardMonth;
    public Text? heardTotal;
    public Text? rightWeek;
    public Text? rightMonth;
    public Text? rightTotal;
    public Text? verdict;
    public Image? chart;
    public Text? shownPainted;

    /// <summary>The chart's gridline values, placed by <see cref="ChartWords"/>.</summary>
    public readonly List<Text> values = [];

    /// <summary>The chart last drawn, whose dates the page writes under the cards.</summary>
    public BarChart? drawn;

    public void Show(ColourProgress p, DateOnly today)
    {
        var culture = Engine.Localisation.Culture;
        Set(heardWeek, p.Heard.Week.ToString(CultureInfo.InvariantCulture));
        Set(heardMonth, p.Heard.Month.ToString(CultureInfo.InvariantCulture));
        Set(heardTotal, p.Heard.Total.ToString(CultureInfo.InvariantCulture));
        Set(rightWeek, Share(p.RightFirst.Week, p.Tries.Week));
        Set(rightMonth, Share(p.RightFirst.Month, p.Tries.Month));
        Set(rightTotal, Share(p.RightFirst.Total, p.Tries.Total));
        if (verdict is not null)
        {
            verdict.key = ProgressRule.Key(p.Verdict);
            verdict.Refresh();
        }
        if (shownPainted is not null)
        {
            shownPainted.text = ShownPainted(Engine.Localisation, p);
        }
        if (chart?.gameObject.Rect is { } r && Engine.Pictures.Palette.TryGetValue(colour, out var c))
        {
            drawn = Chart(p, c, (r.OffsetMax.X - r.OffsetMin.X, r.OffsetMax.Y - r.OffsetMin.Y), today, culture);
            chart.picture = Picture.Drawn("progress/" + colour, drawn.Svg);
            ChartWords.Place(drawn, values, []);
        }
    }

    /// <summary>A colour's tries of the last 30 days as a chart: the right first ones solid, the rest hatched.</summary>
    public static BarChart Chart(ColourProgress p, PaletteColour colour, (float W, float H) size, DateOnly today, CultureInfo culture) =>
        ProgressChart.Draw([.. p.Days.Select(d => ((double)d.Tries, (double)d.Right))], ProgressChart.For(colour), size.W, size.H, today, culture,
            v => v.ToString(culture));

    /// <summary>"Shown 5 · painted 2": the times it filled the recognition screen and the paintings finished in it, in 30 days.</summary>
    public static string ShownPainted(Localisation words, ColourProgress p) =>
        string.Format(words.Culture, words.Text("progress.shownPainted"), p.Shown.Month, p.Painted.Month);

    /// <summary>Right first time out of the first tries, as "5/8"; a dash when there was no try.</summary>
    public static string Share(int right, int tries) =>
        tries == 0 ? "–" : string.Create(CultureInfo.InvariantCulture, $"{right}/{tries}");

    private static void Set(Text? t, string value)
    {
        if (t is not null)
        {
            t.text = value;
        }
    }
}
