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

    public void Show(ColourProgress p)
    {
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
        if (chart is not null && Engine.Pictures.Palette.TryGetValue(colour, out var c))
        {
            chart.picture = Picture.Drawn("progress/" + colour, ProgressChart.Bars([.. p.Days.Select(d => ((double)d.Tries, (double)d.Right))], c, Engine.Pictures.Ink));
        }
    }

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
