using System.Globalization;
using Duga.Core;
using Duga.Platform;

namespace Duga.Progress;

/// <summary>
/// The progress page: reads the record once when it opens and shows it per colour, with the time played, the
/// switch that stops recording and "forget all" (asked twice, as it cannot be undone). A large record is counted
/// off the frame: until its figures are ready the page says it is still counting and shows no figure at all, and
/// when the record could not be forgotten it says so and shows what is still kept.
/// </summary>
public sealed class ProgressPage : Component
{
    public readonly List<ProgressCard> cards = [];
    public SceneObject? grid;
    public Text? empty;
    public Text? counting;
    public Text? forgetFailed;
    public Text? minutesWeek;
    public Text? minutesMonth;
    public Text? minutesTotal;
    public Image? minutesChart;

    /// <summary>The labels of the charts' words: the dates under the colours' cards, the time chart's values and dates.</summary>
    public readonly List<Text> dates = [];
    public readonly List<Text> minutesValues = [];
    public readonly List<Text> minutesDates = [];
    public Toggle? recording;
    public Button? forget;
    public SceneObject? confirm;
    public Button? forgetYes;
    public Button? forgetNo;

    /// <summary>What the page shows now, for the tools that check it.</summary>
    public ProgressSummary? summary;

    private Task<IReadOnlyList<DayTally>>? counted;
    private Task<bool>? forgetting;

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
            confirm?.SetActive(false);
            if (log is not null && forgetting is null)
            {
                forgetting = log.Record.Forget(log.Profile);
                Wait();
                Settle();
            }
        });
        confirm?.SetActive(false);
        SetShown(forgetFailed, false);
        Count();
    }

    public override void Update() => Settle();

    /// <summary>True while the figures are being counted (or the record forgotten).</summary>
    public bool Counting => counted is not null || forgetting is not null;

    private void Count()
    {
        counted = PlayLog.Current is { } log ? log.Record.Tallies(log.Profile) : Task.FromResult<IReadOnlyList<DayTally>>([]);
        Wait();
        Settle();
    }

    /// <summary>Takes what the record has answered, and keeps frames coming while it has not.</summary>
    private void Settle()
    {
        if (forgetting is { IsCompleted: true } forgot)
        {
            forgetting = null;
            SetShown(forgetFailed, !(forgot.IsCompletedSuccessfully && forgot.Result));
            Count();
            return;
        }
        if (forgetting is null && counted is { IsCompleted: true } done)
        {
            counted = null;
            Show(done.IsCompletedSuccessfully ? done.Result : []);
        }
        if (Counting)
        {
            Engine.KeepAwake();
        }
    }

    /// <summary>Nothing but "still counting": no figure is shown before it is true.</summary>
    private void Wait()
    {
        summary = null;
        grid?.SetActive(false);
        SetShown(empty, false);
        SetShown(counting, true);
        foreach (var t in new[] { minutesWeek, minutesMonth, minutesTotal })
        {
            SetShown(t, false);
        }
        if (minutesChart is not null)
        {
            minutesChart.picture = null;
        }
        ChartWords.Hide([.. dates, .. minutesValues, .. minutesDates]);
    }

    private void Show(IReadOnlyList<DayTally> tallies)
    {
        var log = PlayLog.Current;
        var today = log?.Today ?? DateOnly.FromDateTime(DateTime.Now);
        summary = ProgressSummary.From(tallies, Colours.Keys, today);
        grid?.SetActive(!summary.Empty);
        // Nothing to forget: the button shows it cannot act.
        if (forget is not null)
        {
            forget.interactable = !summary.Empty;
        }
        SetShown(empty, summary.Empty);
        SetShown(counting, false);
        foreach (var card in cards)
        {
            if (summary.Colours.FirstOrDefault(c => c.Colour == card.colour) is { } p)
            {
                card.Show(p, today);
            }
        }
        // The cards' charts share their days, so the dates of one stand under all of them.
        if (cards.FirstOrDefault()?.drawn is { } first)
        {
            ChartWords.Place(first, [], dates);
        }
        Set(minutesWeek, summary.Minutes.Week);
        Set(minutesMonth, summary.Minutes.Month);
        Set(minutesTotal, summary.Minutes.Total);
        if (minutesChart?.gameObject.Rect is { } r)
        {
            var chart = MinutesChart(summary.MinutesPerDay, (r.OffsetMax.X - r.OffsetMin.X, r.OffsetMax.Y - r.OffsetMin.Y), today, Engine.Localisation);
            minutesChart.picture = Picture.Drawn("progress/minutes", chart.Svg);
            ChartWords.Place(chart, minutesValues, minutesDates);
        }
    }

    private void Set(Text? t, int minutes)
    {
        if (t is not null)
        {
            t.text = Duration(minutes);
            t.shown = true;
        }
    }

    private static void SetShown(Text? t, bool shown)
    {
        if (t is not null)
        {
            t.shown = shown;
        }
    }

    /// <summary>"45 min" under an hour, "3 h 5 min" from there, in the words of the current language.</summary>
    public string Duration(int minutes) => Duration(Engine.Localisation, minutes);

    public static string Duration(Localisation words, int minutes) => minutes < 60
        ? string.Format(CultureInfo.InvariantCulture, words.Text("progress.minutes"), minutes)
        : string.Format(CultureInfo.InvariantCulture, words.Text("progress.hours"), minutes / 60, minutes % 60);

    /// <summary>The time chart is low: two gridlines keep their values apart.</summary>
    public const int TimeGridlines = 2;

    /// <summary>The minutes of each of the last 30 days as bars in the charts' own colour, on a scale of minutes.</summary>
    public static BarChart MinutesChart(IReadOnlyList<double> minutesPerDay, (float W, float H) size, DateOnly today, Localisation words) =>
        ProgressChart.Draw([.. minutesPerDay.Select(m => (m, m))], ProgressChart.Time, size.W, size.H, today, words.Culture, v => Duration(words, v), TimeGridlines);
}
