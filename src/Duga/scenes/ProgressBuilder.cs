using Duga.Core;
using Duga.Platform;
using Duga.Progress;

namespace Duga.Scenes;

/// <summary>
/// "Napredak", the progress page for the adult: a row per colour (figures over 7 days, 30 days and in all, a line
/// in plain words and a chart of the last 30 days, the charts' days in one column under another), and along the
/// bottom the time played with its chart, the recording switch and "forget all".
/// </summary>
public sealed class ProgressBuilder : ISceneBuilder
{
    public string Name => SceneNames.Progress;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        var back = Ui.PictureButton(canvas, "Back", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/back");
        back.BindGoToScene(SceneNames.Settings);
        // Beside the back button, so the three pills at the right never crowd it, however long the word.
        Ui.Label(canvas, "Title", CanvasRect.At(0, 1, 470, -100, 540, 110), "progress.title", 80, TextAlign.Left, bold: true);

        var page = new ProgressPage();
        // Far from the cards and asked again before it acts: it cannot be undone.
        page.forget = Ui.TextButton(canvas, "Forget all", CanvasRect.At(1, 1, -240, -100, 360, 100), "progress.forget", Palette.Chosen, 36);
        page.forget.oneFinger = true;
        page.grid = Ui.Object(canvas, "Colours", CanvasRect.Stretch());
        // One row a colour, the first at the top; the charts' columns line up, so one row of dates under them serves all.
        const float bottom = 210, pitch = CardHeight + 8;
        for (var i = 0; i < Colours.Keys.Count; i++)
        {
            page.cards.Add(Card(page.grid, Colours.Keys[i], bottom + (Colours.Keys.Count - 1 - i) * pitch));
        }
        Heads(page.grid, bottom + Colours.Keys.Count * pitch - 4);
        page.dates.AddRange(DateLabels(Ui.Object(page.grid, "Dates", CanvasRect.FromLowerLeft(0, 0, 60 + ChartX, 180, ProgressChart.ColourSize.W, 26))));
        page.empty = Ui.Label(canvas, "Nothing played", CanvasRect.Centred(0, 40, 1400, 200), "progress.empty", 70, bold: true);
        page.counting = Ui.Label(canvas, "Counting", CanvasRect.Centred(0, 40, 1400, 200), "progress.counting", 70, bold: true);
        // Between the title and the cards, in sight of the button that was pressed.
        page.forgetFailed = Ui.Label(canvas, "Forget failed", CanvasRect.At(0.5f, 1, 0, -176, 1600, 44), "progress.forgetFailed", 30, bold: true);
        TimeCard(canvas, page);
        RecordCard(canvas, page);
        ConfirmForget(canvas, page);
        MixUpWindow(canvas, scene);
        ReportWindow(canvas, scene, page);
        // Wired last: the page fills the controls above.
        scene.Root("Napredak").Add(page);
    }

    /// <summary>Where the colours' charts stand on their cards; the dates under the bottom card share their columns.</summary>
    private const float ChartX = 815;

    /// <summary>A colour's card: one row with its swatch, name and line, its figures, and the chart of its last 30 days.</summary>
    private static ProgressCard Card(SceneObject parent, string key, float y)
    {
        var card = Ui.Card(parent, key, CanvasRect.FromLowerLeft(0, 0, 60, y, 1800, CardHeight), radius: 30).gameObject;
        var c = card.Add(new ProgressCard { colour = key });
        Ui.Picture(card, "Swatch", CanvasRect.At(0, 0.5f, 50, 0, 64, 64), "Dominantna boja/boje/" + key);
        Ui.Label(card, "Name", CanvasRect.At(0, 0.5f, 230, 25, 270, 42), "colour." + key, 30, TextAlign.Left, bold: true);
        c.verdict = Ui.Label(card, "Verdict", CanvasRect.At(0, 0.5f, 230, -7, 270, 30), ProgressRule.Key(ProgressVerdict.NotPlayedYet), 24, TextAlign.Left, bold: true);
        // Written by the card with its figures in the words of "progress.shownPainted".
        c.shownPainted = Ui.Object(card, "Shown and painted", CanvasRect.At(0, 0.5f, 230, -34, 270, 26)).Add(new Text { size = 20, align = TextAlign.Left });
        Ui.Label(card, "Heard", CanvasRect.At(0, 0.5f, 467, 20, 174, 36), "progress.heard", 22, TextAlign.Left);
        (c.heardWeek, c.heardMonth, c.heardTotal) = Figures(card, "heard", 20, CardColumns);
        Ui.Label(card, "Right first time", CanvasRect.At(0, 0.5f, 467, -20, 174, 36), "progress.rightFirst", 22, TextAlign.Left);
        (c.rightWeek, c.rightMonth, c.rightTotal) = Figures(card, "right first", -20, CardColumns);
        c.chart = Ui.Picture(card, "Chart", CanvasRect.FromLowerLeft(0, 0, ChartX, (CardHeight - ProgressChart.ColourSize.H) / 2, ProgressChart.ColourSize.W, ProgressChart.ColourSize.H), null);
        c.values.AddRange(ValueLabels(c.chart.gameObject));
        return c;
    }

    private const float CardHeight = 98;

    /// <summary>Over the cards: the heads of the figures' columns and what the bars' two parts mean.</summary>
    private static void Heads(SceneObject grid, float y)
    {
        var heads = Ui.Object(grid, "Heads", CanvasRect.FromLowerLeft(0, 0, 60, y, 1800, 30));
        Columns(heads, CardColumns);
        var legend = ChartX + ProgressChart.ValueRoom;
        Ui.Picture(heads, "Legend solid", CanvasRect.At(0, 0.5f, legend + 14, 0, 26, 26), null).picture =
            Picture.Drawn("progress/legend", ProgressChart.Legend(ProgressChart.Time, hatched: false));
        Ui.Label(heads, "Legend right", CanvasRect.At(0, 0.5f, legend + 40 + 170, 0, 340, 30), "progress.rightFirst", 22, TextAlign.Left);
        Ui.Picture(heads, "Legend hatched", CanvasRect.At(0, 0.5f, legend + 420, 0, 26, 26), null).picture =
            Picture.Drawn("progress/legend", ProgressChart.Legend(ProgressChart.Time, hatched: true));
        Ui.Label(heads, "Legend rest", CanvasRect.At(0, 0.5f, legend + 446 + 200, 0, 400, 30), "progress.notRightFirst", 22, TextAlign.Left);
    }

    private static void TimeCard(SceneObject canvas, ProgressPage page)
    {
        var card = Ui.Card(canvas, "Time played", CanvasRect.FromLowerLeft(0, 0, 60, 25, 1190, 145), radius: 30).gameObject;
        Ui.Label(card, "Heading", CanvasRect.At(0, 1, 150, -26, 260, 40), "progress.time", 28, TextAlign.Left, bold: true);
        // Each figure after its column's head, on one line over the chart.
        Columns(card, TimeColumns, -26);
        (page.minutesWeek, page.minutesMonth, page.minutesTotal) = Figures(card, "minutes", -26, TimeFigures, fromTop: true);
        page.minutesChart = Ui.Picture(card, "Chart", CanvasRect.FromLowerLeft(0, 0, 20, 30, ProgressChart.TimeSize.W, ProgressChart.TimeSize.H), null);
        page.minutesValues.AddRange(ValueLabels(page.minutesChart.gameObject));
        page.minutesDates.AddRange(DateLabels(Ui.Object(card, "Dates", CanvasRect.FromLowerLeft(0, 0, 20, 4, ProgressChart.TimeSize.W, 26))));
    }

    /// <summary>Room for the gridlines' values at the chart's left; the card sets their words and heights.</summary>
    private static IEnumerable<Text> ValueLabels(SceneObject chart) =>
        Enumerable.Range(1, ProgressChart.MaxGridlines).Select(i =>
            Ui.Object(chart, "Value " + i, CanvasRect.FromLowerLeft(0, 0, 0, 0, ProgressChart.ValueRoom - 8, 24))
                .Add(new Text { size = 20, align = TextAlign.Right }));

    /// <summary>Room for the dates under a chart, in a strip as wide as the chart.</summary>
    private static IEnumerable<Text> DateLabels(SceneObject strip) =>
        Enumerable.Range(1, ProgressChart.MaxDates).Select(i =>
            Ui.Object(strip, "Date " + i, CanvasRect.At(0, 0.5f, 0, 0, 110, 26)).Add(new Text { size = 20 }));

    private static void RecordCard(SceneObject canvas, ProgressPage page)
    {
        var card = Ui.Card(canvas, "Record", CanvasRect.FromLowerLeft(0, 0, 1280, 25, 580, 145)).gameObject;
        page.recording = Ui.Object(card, "Recording toggle", CanvasRect.At(0, 0.5f, 95, 0, 140, 76)).Add(new Toggle { accent = Palette.Accent });
        Ui.Label(card, "Recording label", CanvasRect.At(0, 0.5f, 370, 24, 380, 60), "progress.recording", 32, TextAlign.Left, bold: true);
        Ui.Label(card, "Recording hint", CanvasRect.At(0, 0.5f, 370, -30, 380, 44), "progress.recordingHint", 28, TextAlign.Left);
        Ui.Lock(card, CanvasRect.FromLowerLeft(0, 0, 0, 0, 580, 145), PlayLog.RecordingKey, page.recording);
    }

    private static void ConfirmForget(SceneObject canvas, ProgressPage page)
    {
        var modal = Ui.Modal(canvas, "Forget?");
        var window = Ui.Card(modal, "Window", CanvasRect.Centred(0, 0, 1000, 420)).gameObject;
        Ui.Label(window, "Question", CanvasRect.At(0.5f, 1, 0, -130, 900, 200), "progress.forgetAsk", 44, bold: true);
        page.forgetNo = Ui.TextButton(window, "Keep", CanvasRect.FromLowerLeft(0, 0, 80, 50, 380, 110), "progress.forgetNo", Palette.Chosen);
        page.forgetYes = Ui.TextButton(window, "Forget", CanvasRect.FromLowerLeft(0, 0, 540, 50, 380, 110), "progress.forgetYes");
        page.forgetYes.oneFinger = true;
        page.confirm = modal;
    }

    /// <summary>
    /// The pill that opens the mix-ups, and their window: a row per colour asked, a column per colour chosen
    /// instead, each headed by its swatch, and beneath them the gentle line about colours seen alike.
    /// </summary>
    private static void MixUpWindow(SceneObject canvas, Scene scene)
    {
        var view = new MixUpView
        {
            open = Ui.TextButton(canvas, "Mix-ups", CanvasRect.At(1, 1, -1000, -100, 360, 100), "progress.mixUps", Palette.Chosen, 36),
        };
        var modal = Ui.Modal(canvas, "Mix-ups window");
        var window = Ui.Card(modal, "Window", CanvasRect.Centred(0, 0, 1600, 960)).gameObject;
        Ui.Label(window, "Title", CanvasRect.At(0.5f, 1, 0, -60, 1500, 64), "progress.mixUpsTitle", 44, bold: true);
        Ui.Label(window, "Chosen", CanvasRect.At(0, 1, 950, -130, 1160, 44), "progress.mixUpsChosen", 30, bold: true);
        Ui.Label(window, "Asked", CanvasRect.At(0, 1, 185, -130, 250, 44), "progress.mixUpsAsked", 30, bold: true);
        const float left = 310, column = 200, top = -190, row = 78;
        var keys = Colours.Keys;
        for (var j = 0; j < keys.Count; j++)
        {
            Ui.Picture(window, "Chosen " + keys[j], CanvasRect.At(0, 1, left + column * (j + 0.5f), top, 64, 64), "Dominantna boja/boje/" + keys[j]);
        }
        for (var i = 0; i < keys.Count; i++)
        {
            var y = top - 80 - row * i;
            Ui.Picture(window, "Asked " + keys[i], CanvasRect.At(0, 1, 185, y, 64, 64), "Dominantna boja/boje/" + keys[i]);
            for (var j = 0; j < keys.Count; j++)
            {
                var cell = Ui.Object(window, keys[i] + " as " + keys[j], CanvasRect.At(0, 1, left + column * (j + 0.5f), y, column - 16, row - 14));
                var face = cell.Add(new Panel { colour = Palette.Card, radius = 24, outlineWidth = 2 });
                var count = Ui.Object(cell, "Count", CanvasRect.Stretch(4)).Add(new Text { size = 36, bold = true });
                view.cells.Add((keys[i], keys[j], count, face));
            }
        }
        view.none = Ui.Label(window, "None", CanvasRect.At(0.5f, 0, 0, 185, 1400, 50), "progress.mixUpsNone", 32, bold: true);
        view.eyeCheck = Ui.Label(window, "Eye check", CanvasRect.At(0.5f, 0, 0, 185, 1440, 110), "progress.mixUpsEyeCheck", 30);
        view.close = Ui.TextButton(window, "Close", CanvasRect.At(0.5f, 0, 0, 75, 300, 100), "common.ok", "#E8F5E9");
        view.window = modal;
        scene.Root("Mix-up view").Add(view);
    }

    /// <summary>"Save a report" and its window: the adult's folders as pills, the hint, and save or cancel.</summary>
    private static void ReportWindow(SceneObject canvas, Scene scene, ProgressPage page)
    {
        var saver = new ReportSaver
        {
            page = page,
            open = Ui.TextButton(canvas, "Save a report", CanvasRect.At(1, 1, -620, -100, 360, 100), "progress.report", Palette.Chosen, 36),
        };
        var modal = Ui.Modal(canvas, "Report window");
        var window = Ui.Card(modal, "Window", CanvasRect.Centred(0, 0, 1200, 560)).gameObject;
        Ui.Label(window, "Question", CanvasRect.At(0.5f, 1, 0, -80, 1100, 70), "progress.reportWhere", 48, bold: true);
        saver.status = Ui.Label(window, "Status", CanvasRect.At(0.5f, 1, 0, -320, 1100, 90), "progress.reportHint", 30);
        saver.cancel = Ui.TextButton(window, "Cancel", CanvasRect.FromLowerLeft(0, 0, 180, 40, 380, 110), "progress.reportCancel", Palette.Chosen);
        saver.save = Ui.TextButton(window, "Save", CanvasRect.FromLowerLeft(0, 0, 640, 40, 380, 110), "progress.reportSave", "#E8F5E9");
        saver.folders = Ui.Places(window, 0, -200, saver.save);
        saver.window = modal;
        scene.Root("Report saver").Add(saver);
    }

    /// <summary>
    /// The heads of the three columns: the last 7 days, the last 30 days, everything kept. Over the colours' figures
    /// they stand centred in a row of their own; on the time card each stands right-aligned before its figure.
    /// </summary>
    private static void Columns(SceneObject parent, (float X, float W)[] at, float? fromTop = null)
    {
        var (ay, y, align) = fromTop is { } top ? (1f, top, TextAlign.Right) : (0.5f, 0f, TextAlign.Centre);
        Ui.Label(parent, "7 days", CanvasRect.At(0, ay, at[0].X, y, at[0].W, 34), "progress.week", 20, align);
        Ui.Label(parent, "30 days", CanvasRect.At(0, ay, at[1].X, y, at[1].W, 34), "progress.month", 20, align);
        Ui.Label(parent, "All", CanvasRect.At(0, ay, at[2].X, y, at[2].W, 34), "progress.total", 20, align);
    }

    /// <summary>Where the three columns stand (centre and width): on a colour's card, and on the time card's line.</summary>
    private static readonly (float X, float W)[] CardColumns = [(597, 84), (681, 84), (765, 84)];
    private static readonly (float X, float W)[] TimeColumns = [(355, 110), (645, 110), (935, 110)];
    private static readonly (float X, float W)[] TimeFigures = [(500, 170), (790, 170), (1080, 170)];

    private static (Text, Text, Text) Figures(SceneObject card, string name, float y, (float X, float W)[] at, bool fromTop = false) =>
        (Figure(card, name + " week", at[0], y, fromTop), Figure(card, name + " month", at[1], y, fromTop), Figure(card, name + " total", at[2], y, fromTop));

    private static Text Figure(SceneObject card, string name, (float X, float W) at, float y, bool fromTop)
    {
        var o = Ui.Object(card, name, CanvasRect.At(0, fromTop ? 1 : 0.5f, at.X, y, at.W, 36));
        return o.Add(new Text { text = "0", size = fromTop ? 26 : 24, bold = true, align = fromTop ? TextAlign.Left : TextAlign.Centre });
    }
}
