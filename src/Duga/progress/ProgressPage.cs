using System.Globalization;
using Duga.Core;
using Duga.Platform;

namespace Duga.Progress;

/// <summary>
/// The progress page: reads the record once when it opens and shows it per colour, with the time played, the
/// switch that stops recording and "forget all" (asked twice, as it cannot be undone).
/// </summary>
public sealed class ProgressPage : Component
{
    public readonly List<ProgressCard> cards = [];
    public SceneObject? grid;
    public Text? empty;
    public Text? minutesWeek;
    public Text? minutesMonth;
    public Text? minutesTotal;
    public Image? minutesChart;
    public Toggle? recording;
    public Button? forget;
    public SceneObject? confirm;
    public Button? forgetYes;
    public Button? forgetNo;

    /// <summary>What the page shows now, for the tools that check it.</summary>
    public ProgressSummary? summary;

    public override void Start()
    {
        var log = PlayLog.Current;
        recording?.SetIsOnWithoutNotify(log?.Recording ?? false);
        recording?.AddListener(on =>
        {
            if (log is not null)
            {
                log.Recording = on;
                Engine.Prefs.Flush();
            }
        });
        forget?.AddListener(() => confirm?.SetActive(true));
        forgetNo?.AddListener(() => confirm?.SetActive(false));
        forgetYes?.AddListener(() =>
        {
            log?.Record.Forget();
            confirm?.SetActive(false);
            Show();
        });
        confirm?.SetActive(false);
        Show();
    }

    private void Show()
    {
        var log = PlayLog.Current;
        var tallies = log?.Record.Tallies() ?? [];
        summary = ProgressSummary.From(tallies, Colours.Keys, log?.Today ?? DateOnly.FromDateTime(DateTime.Now));
        grid?.SetActive(!summary.Empty);
        if (empty is not null)
        {
            empty.shown = summary.Empty;
        }
        foreach (var card in cards)
        {
            if (summary.Colours.FirstOrDefault(c => c.Colour == card.colour) is { } p)
            {
                card.Show(p);
            }
        }
        Set(minutesWeek, summary.Minutes.Week);
        Set(minutesMonth, summary.Minutes.Month);
        Set(minutesTotal, summary.Minutes.Total);
        if (minutesChart is not null)
        {
            var accent = new PaletteColour(Palette.ChartBar, Palette.ChartOutline, Palette.ChartBar);
            minutesChart.picture = Picture.Drawn("progress/minutes", ProgressChart.Bars([.. summary.MinutesPerDay.Select(m => (m, m))], accent, Engine.Pictures.Ink));
        }
    }

    private void Set(Text? t, int minutes)
    {
        if (t is not null)
        {
            t.text = Duration(minutes);
        }
    }

    /// <summary>"45 min" under an hour, "3 h 5 min" from there, in the words of the current language.</summary>
    public string Duration(int minutes) => minutes < 60
        ? string.Format(CultureInfo.InvariantCulture, Engine.Localisation.Text("progress.minutes"), minutes)
        : string.Format(CultureInfo.InvariantCulture, Engine.Localisation.Text("progress.hours"), minutes / 60, minutes % 60);
}
