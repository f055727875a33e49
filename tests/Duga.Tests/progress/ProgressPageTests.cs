/*
 * Drives the progress page through a headless session and checks what it shows against play events
 * put into a record beforehand. Tests that need the page go through Open, which sets the
 * preferences, walks from the start scene to the page and hands back the session; Shown and
 * Visible then read objects by path. The clock is fixed at Today, so an event's age in days
 * decides which figures it enters. Figures arrive as tasks that the page picks up while frames
 * run, so a test with a pending count must complete it and run a frame before reading. The
 * remaining tests check the verdict rule, the privacy pages and the chart drawing without a
 * session.
 */
using System.Diagnostics;
using Duga.Core;
using Duga.Desktop;
using Duga.Headless;
using Duga.Platform;
using Duga.Progress;
using Duga.Tests.Support;

namespace Duga.Tests.Progress;

/// <summary>The progress page as the adult sees it: the figures, the plain words, the switch and "forget all".</summary>
public class ProgressPageTests
{
    /// <summary>
    /// Events are dated back from this moment in whole days, and the session gets it as its clock,
    /// so ages do not depend on when the tests run.
    /// </summary>
    private static readonly DateTimeOffset Today = new(2026, 12, 1, 18, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes both preferences even into a store the caller passes, so a stored recording value is
    /// overwritten by the argument. The scene check at the end makes a failed walk show up here and
    /// not as a puzzling missing object later.
    /// </summary>
    private static Session Open(IPlayRecord record, int recording = 1, PreferenceStore? prefs = null)
    {
        var store = prefs ?? new PreferenceStore();
        store.SetInt("isFirstTime", 0);
        store.SetInt(PlayLog.RecordingKey, recording);
        var s = new Session(new HeadlessOptions { Prefs = store, Record = record, Time = new FixedTime(Today) });
        // Settings opens by a long press, so this is a hold of 1200 ms where the other steps are
        // taps.
        s.Hold("Settings", 1200);
        s.Tap("Progress");
        Assert.Equal(SceneNames.Progress, s.Scene);
        return s;
    }

    /// <summary>Runs frames until the page has its figures from a record counted on another thread.</summary>
    private static void WaitForFigures(Session s)
    {
        // Frames have to be run inside the loop, since the page takes up a finished count in a
        // frame; sleeping alone would never end the wait. The limit turns a count that never
        // finishes into a failure instead of a hang.
        var watch = Stopwatch.StartNew();
        while (s.Component<ProgressPage>().Counting)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the figures were not counted in 20 s");
            Thread.Sleep(5);
            s.Host.Frame();
        }
    }

    private static string Shown(Session s, string path) => s.Object(path).GetComponent<Text>()!.text;

    /// <summary>
    /// The object has to exist even when it is hidden: the tests look up hidden objects by path and
    /// expect false here.
    /// </summary>
    private static bool Visible(Session s, string path) => s.Object(path).ShownInHierarchy;

    /// <summary>
    /// An event of the door game, daysAgo days before Today. With first set to false the answer is
    /// not a first try and stays out of the "right first" figures.
    /// </summary>
    private static PlayEvent At(int daysAgo, PlayEventKind kind, string colour, bool first = true) =>
        new(Today.AddDays(-daysAgo), PlayGames.Door, kind, colour, colour, null, first);

    [Fact]
    public void AnEmptyRecordSaysNothingWasPlayedYet()
    {
        var s = Open(new MemoryPlayRecord());
        Assert.True(Visible(s, "Nothing played"));
        Assert.False(Visible(s, "Canvas/Colours"));
        Assert.Equal("0 min", Shown(s, "minutes week"));
        s.Tap("Back");
        Assert.Equal(SceneNames.Settings, s.Scene);
    }

    [Fact]
    public void EachCardCountsTheLastWeekTheLastMonthAndEverything()
    {
        var record = new MemoryPlayRecord();
        // The ages sit on the edges of the periods. For plava, heard at ages 0, 6, 7, 29, 30 and
        // 200 gives 2 in the week (ages 0 to 6), 4 in the month (0 to 29) and 6 in all. Its first
        // tries are right and wrong at age 1, right at 20 and wrong at 45, hence 1/2, 2/3 and 2/4;
        // the repeated right key is not counted. Play of 150 s is 2.5 minutes, shown as 3, and
        // 4050 s is 67.5 minutes, shown as 1 h 8 min.
        PlayEvent[] events =
        [
            At(0, PlayEventKind.Heard, "plava"), At(6, PlayEventKind.Heard, "plava"), At(7, PlayEventKind.Heard, "plava"),
            At(29, PlayEventKind.Heard, "plava"), At(30, PlayEventKind.Heard, "plava"), At(200, PlayEventKind.Heard, "plava"),
            At(1, PlayEventKind.RightKey, "plava"), At(1, PlayEventKind.WrongKey, "plava"), At(1, PlayEventKind.RightKey, "plava", first: false),
            At(20, PlayEventKind.RightDrop, "plava"), At(45, PlayEventKind.WrongDrop, "plava"),
            At(2, PlayEventKind.Shown, "zuta"), At(8, PlayEventKind.Shown, "zuta"), At(31, PlayEventKind.Shown, "zuta"),
            new(Today.AddDays(-5), PlayGames.Colouring, PlayEventKind.Painted, "zuta", Item: "pas"),
            At(3, PlayEventKind.RightDrop, "zelena"), At(3, PlayEventKind.RightKey, "zelena"), At(4, PlayEventKind.RightKey, "zelena"),
            new(Today.AddDays(-3), PlayGames.Door, PlayEventKind.Played, "", Seconds: 150),
            new(Today.AddDays(-10), PlayGames.Door, PlayEventKind.Played, "", Seconds: 3600 + 300),
        ];
        foreach (var e in events)
        {
            record.Add(e);
        }
        var s = Open(record);
        Assert.False(Visible(s, "Nothing played"));
        (string Path, string Text)[] expected =
        [
            ("plava/heard week", "2"), ("plava/heard month", "4"), ("plava/heard total", "6"),
            ("plava/right first week", "1/2"), ("plava/right first month", "2/3"), ("plava/right first total", "2/4"),
            ("zuta/heard total", "0"), ("zuta/right first total", "–"),
            // Over the last 30 days, as the chart beside them: the day 31 days ago is out.
            ("zuta/Shown and painted", "Shown 2 · paintings 1"), ("plava/Shown and painted", "Shown 0 · paintings 0"),
            ("minutes week", "3 min"), ("minutes month", "1 h 8 min"), ("minutes total", "1 h 8 min"),
        ];
        foreach (var (path, text) in expected)
        {
            // The minutes stand outside the colour cards, so their paths are used as they are.
            var full = path.StartsWith("minutes", StringComparison.Ordinal) ? path : "Canvas/Colours/" + path;
            Assert.True(text == Shown(s, full), $"{path} shows {Shown(s, full)}, not {text}");
        }
        // The four verdicts come from the last 30 days: plava has 2 right of 3 first tries, zuta
        // has events but no tries, zelena has 3 of 3, and crvena has no events.
        Assert.Equal("Needs practice", Shown(s, "Canvas/Colours/plava/Verdict"));
        Assert.Equal("Not enough play yet", Shown(s, "Canvas/Colours/zuta/Verdict"));
        Assert.Equal("Often right", Shown(s, "Canvas/Colours/zelena/Verdict"));
        Assert.Equal("Not played yet", Shown(s, "Canvas/Colours/crvena/Verdict"));
        // Colours without events are included: their cards must have a drawn chart too.
        Assert.All(Colours.Keys, k => Assert.NotNull(s.Object($"Canvas/Colours/{k}/Chart").GetComponent<Image>()!.picture?.Svg));
        Assert.Contains("<rect", MinutesChart(s)!.Svg);
    }

    /// <summary>
    /// Null while the page has no figures to draw, which the "forget all" test relies on.
    /// </summary>
    private static Picture? MinutesChart(Session s) => s.Component<ProgressPage>().minutesChart!.picture;

    /// <summary>
    /// The layout as the window shows it: every chart's picture is drawn at its own size (so its bars are not
    /// shrunk to fit), every bar of a month of play is at least 12 window pixels wide at the two smallest windows
    /// the app is made for, and the dates under the cards stand under their day's bars, clear of the cards.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void EveryBarOfAMonthIsAtLeastTwelveWindowPixelsWideWithItsDateUnderIt(int width, int height)
    {
        var record = new MemoryPlayRecord();
        // Fills the whole span of the chart, ages 0 to ChartDays - 1, so no day lacks a bar. A
        // colour gets two tries a day: both right on even ages, one wrong and one right on odd
        // ones.
        for (var ago = 0; ago < ProgressSummary.ChartDays; ago++)
        {
            foreach (var colour in Colours.Keys)
            {
                record.Add(At(ago, ago % 2 == 0 ? PlayEventKind.RightKey : PlayEventKind.WrongKey, colour));
                record.Add(At(ago, PlayEventKind.RightKey, colour));
            }
            record.Add(new(Today.AddDays(-ago), PlayGames.Door, PlayEventKind.Played, "", Seconds: 300));
        }
        var s = Open(record);
        var page = s.Component<ProgressPage>();
        // Turns canvas units into pixels of a window of this size; the bar widths in the SVG are
        // in canvas units.
        var scale = new WindowMapping(width, height).Scale;
        foreach (var image in page.cards.Select(c => c.chart!).Append(page.minutesChart!))
        {
            var at = CanvasGeometry.Absolute(image.gameObject);
            var svg = System.Xml.Linq.XDocument.Parse(image.picture!.Svg!).Root!;
            // Equal sizes mean one SVG unit is one canvas unit, which the width check below
            // depends on. The invariant format keeps a decimal comma of the machine's culture out
            // of the comparison.
            Assert.Equal(FormattableString.Invariant($"0 0 {at.W:0.#} {at.H:0.#}"), (string?)svg.Attribute("viewBox"));
            // Compares local names because SVG elements carry a namespace, and looks only at
            // direct children of the root.
            var bars = svg.Elements().Where(e => e.Name.LocalName == "rect").Select(e => double.Parse((string)e.Attribute("width")!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // Also keeps the next check honest, since a check over an empty list would pass.
            Assert.True(bars.Count >= ProgressSummary.ChartDays, $"{image.gameObject.Name}: {bars.Count} bars");
            Assert.All(bars, w => Assert.True(w * scale >= 12, $"{image.gameObject.Parent!.Name}: a bar {w * scale:0.0} px wide at {width}x{height}"));
        }
        // The dates are compared with the first card's chart, while their height is checked
        // against the last card and the time card.
        var chart = page.cards[0].drawn!;
        var chartAt = CanvasGeometry.Absolute(page.cards[0].chart!.gameObject);
        var bottomCard = CanvasGeometry.Absolute(page.cards[^1].gameObject);
        var timeCard = CanvasGeometry.Absolute(s.Object("Time played"));
        // The page can hold more date labels than the chart has dates, so only shown ones are
        // counted; the loop then expects the used ones at the front, in the chart's order.
        Assert.Equal(chart.Dates.Count, page.dates.Count(d => d.shown));
        for (var i = 0; i < chart.Dates.Count; i++)
        {
            var date = CanvasGeometry.Absolute(page.dates[i].gameObject);
            Assert.Equal(chart.Dates[i].Text, page.dates[i].text);
            // A date's X in the chart is measured from the chart's left edge, so the chart's own
            // position is added. Half a canvas unit of difference is allowed.
            Assert.Equal(chartAt.X + chart.Dates[i].X, date.Centre.X, 0.5);
            // Y grows upwards and names the lower edge: the date must end below the last card and
            // begin above the time card.
            Assert.True(date.Top <= bottomCard.Y && date.Y >= timeCard.Top, $"the date {page.dates[i].text} runs into a card");
        }
    }

    /// <summary>Minutes of play and how the page writes them: minutes under an hour, hours and minutes from there.</summary>
    [Theory]
    [InlineData(0, "0 min")]
    [InlineData(59, "59 min")]
    [InlineData(60, "1 h 0 min")]
    [InlineData(61, "1 h 1 min")]
    [InlineData(185, "3 h 5 min")]
    public void PlayedTimeIsWrittenInMinutesUnderAnHourAndInHoursFromThere(int minutes, string shown)
    {
        var record = new MemoryPlayRecord();
        // Whole minutes in seconds, so rounding plays no part; dated Today, the event counts in
        // the week as well as in the total.
        record.Add(new(Today, PlayGames.Door, PlayEventKind.Played, "", Seconds: minutes * 60));
        var s = Open(record);
        Assert.Equal(shown, Shown(s, "minutes week"));
        Assert.Equal(shown, Shown(s, "minutes total"));
    }

    /// <summary>First tries and right ones in the last 30 days, any event at all in them, and the line they make.</summary>
    public static TheoryData<int, int, int, ProgressVerdict> Verdicts => new()
    {
        { 0, 0, 0, ProgressVerdict.NotPlayedYet },
        { 5, 0, 0, ProgressVerdict.NotEnoughPlay },
        { 2, 2, 2, ProgressVerdict.NotEnoughPlay },
        { 3, 3, 3, ProgressVerdict.OftenRight },
        { 4, 4, 3, ProgressVerdict.OftenRight },
        { 3, 3, 2, ProgressVerdict.NeedsPractice },
        { 8, 8, 5, ProgressVerdict.NeedsPractice },
    };

    /// <summary>
    /// The rows fix both edges of the rule: 2 tries are too few even when both are right, 3 are
    /// enough, and the share that counts as often right lies above 2/3 and no higher than 3/4. With
    /// no tries, the number of events separates "not played" from "not enough play".
    /// </summary>
    [Theory]
    [MemberData(nameof(Verdicts))]
    public void TheLineFollowsTheRuleInTheReadme(int events, int tries, int right, ProgressVerdict verdict) =>
        Assert.Equal(verdict, ProgressRule.Judge(events, tries, right));

    [Fact]
    public void ForgetAllAsksFirstAndThenClearsTheRecord()
    {
        var record = new MemoryPlayRecord();
        record.Add(At(0, PlayEventKind.Heard, "zelena"));
        var s = Open(record);
        Assert.False(Visible(s, "Forget?"));
        s.Tap("Forget all");
        Assert.True(Visible(s, "Forget?"));
        // Declining must close the question and leave the single event in the record.
        s.Tap("Keep");
        Assert.False(Visible(s, "Forget?"));
        Assert.Single(record.Events);
        s.Tap("Forget all");
        s.Tap("Forget");
        Assert.Empty(record.Events);
        Assert.False(Visible(s, "Forget?"));
        Assert.True(Visible(s, "Nothing played"));
        Assert.False(Visible(s, "Forget failed"));
        // Nothing left to forget: the button cannot act and does not ask.
        Assert.False(s.Component<ProgressPage>().forget!.interactable);
        // Taps the disabled button as well, because the flag alone would not prove that the
        // question stays away.
        s.Tap("Forget all");
        Assert.False(Visible(s, "Forget?"));
    }

    [Fact]
    public void TheSwitchStopsRecordingAndIsStored()
    {
        var record = new MemoryPlayRecord();
        var dir = Directory.CreateTempSubdirectory("duga-progress-switch-").FullName;
        try
        {
            // A store backed by a directory, so that a second store can read what was written.
            // Open sets recording to 1, which is why the switch starts on.
            var s = Open(record, prefs: new PreferenceStore(dir));
            Assert.True(s.Object("Recording toggle").GetComponent<Toggle>()!.IsOn);
            s.Tap("Recording toggle");
            // The fallback is the opposite of the expected value, so a missing key fails the check
            // and does not pass as "off".
            Assert.Equal(0, s.Engine.Prefs.GetInt(PlayLog.RecordingKey, 1));
            // On disk at once: an app closed by a power cut later must not start recording again.
            Assert.Equal(0, new PreferenceStore(dir).GetInt(PlayLog.RecordingKey, 1));
            s.Tap("Back");
            s.Tap("Home");
            s.Tap("Prepoznavanje boja");
            // An answer given in the game with recording off must leave no event.
            s.Tap("crvena Button");
            Assert.Empty(record.Events);

            // Switched on again, play is recorded again.
            s.Hold("Back", 700);
            s.Hold("Settings", 1200);
            s.Tap("Progress");
            // The page is built anew here, so the switch must take its state from the stored
            // preference.
            Assert.False(s.Object("Recording toggle").GetComponent<Toggle>()!.IsOn);
            s.Tap("Recording toggle");
            Assert.Equal(1, new PreferenceStore(dir).GetInt(PlayLog.RecordingKey, 0));
            s.Tap("Back");
            s.Tap("Home");
            s.Tap("Prepoznavanje boja");
            // Entering the game is enough: a colour is recorded as shown before any answer is
            // given.
            Assert.Contains(record.Events, e => e.Kind == PlayEventKind.Shown);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The privacy page of a language tells how to clear the record with the captions the app shows in it.</summary>
    [Theory]
    [InlineData("hr")]
    [InlineData("en")]
    public void ThePrivacyPageSaysWhereTheRecordIsAndHowToClearIt(string language)
    {
        var root = ContentPaths.Default().Root;
        var html = File.ReadAllText(Path.Combine(root, "privacy", language + ".html"));
        var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "strings", language + ".json"))).RootElement;
        Assert.Contains("<code>progress.db</code>", html);
        // The captions are looked for letter by letter in the raw HTML, so changing one in the
        // string table without the privacy page fails here, as would writing a character of it as
        // an HTML entity.
        foreach (var key in new[] { "progress.title", "progress.forget", "progress.recording" })
        {
            Assert.Contains(table.GetProperty(key).GetString()!, html);
        }
    }

    [Fact]
    public void APictureDrawnAtRunTimeIsRasterisedLikeTheArt()
    {
        var colour = new PaletteColour("#1E88E5", "#1259A8", "#82C4FF");
        var svg = ProgressChart.Draw([(0, 0), (4, 1), (2, 2)], ProgressChart.For(colour), 300, 70, DateOnly.FromDateTime(Today.Date), System.Globalization.CultureInfo.InvariantCulture, v => v.ToString()).Svg;
        var pixels = Drawings.Svg(svg, 300, 70, false);
        Assert.NotNull(pixels);
        var rgba = pixels.Rgba;
        // Steps through the pixels four bytes at a time and counts exact matches of #1E88E5, the
        // first colour of the palette above; blended edge pixels do not count.
        var baseBlue = Enumerable.Range(0, rgba.Length / 4).Count(i => rgba[i * 4] == 0x1E && rgba[i * 4 + 1] == 0x88 && rgba[i * 4 + 2] == 0xE5);
        Assert.True(baseBlue > 100, $"only {baseBlue} pixels of the bars' colour");
    }

    [Fact]
    public void ThePageOpensWithinAHundredMillisecondsWithAYearOfEvents()
    {
        var dir = Directory.CreateTempSubdirectory("duga-progress-year-").FullName;
        try
        {
            // Disposed before the second record opens the same directory, so the page reads stored
            // events and not ones held by the writer.
            using (var fill = new BackgroundPlayRecord(dir, _ => { }, new FixedTime(Today)))
            {
                foreach (var e in YearOfPlay.Events(Today))
                {
                    fill.Add(e);
                }
            }
            using var record = new BackgroundPlayRecord(dir, _ => { }, new FixedTime(Today));
            var s = Open(record);
            var times = new List<double>();
            for (var i = 0; i < 5; i++)
            {
                // Leaves the page first, so that the load measured next builds it again. The
                // opening done by Open is not among the five times.
                s.Tap("Back");
                var watch = Stopwatch.StartNew();
                s.Engine.LoadScene(SceneNames.Progress);
                // The time covers loading the scene and its first frame, not the counting, which
                // goes on in the background.
                s.Host.Frame();
                times.Add(watch.Elapsed.TotalMilliseconds);
                Assert.Equal(SceneNames.Progress, s.Scene);
                // Outside the measured time; it lets the count finish so that it does not run into
                // the next round.
                WaitForFigures(s);
            }
            // Shows that the year of events was really read, since a page over an empty record
            // would open quickly too.
            Assert.True(int.Parse(Shown(s, "Canvas/Colours/plava/heard total")) > 1000);
            times.Sort();
            Console.WriteLine($"progress: the page opened in {times[2]:0.0} ms (median of 5) with {YearOfPlay.Events(Today).Count()} events");
            Assert.True(times[2] < 100, $"the page took {times[2]:0.0} ms to open");
        }
        finally
        {
            // Runs after the record declared in the try block is disposed, so its files are no
            // longer held open when the directory goes.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A record that answers only when the test says so, as a large or locked file does.</summary>
    private sealed class SlowRecord : IPlayRecord
    {
        public readonly MemoryPlayRecord Kept = new();
        /// <summary>
        /// Not readonly: a test puts in a new source to make the next count wait again.
        /// </summary>
        public TaskCompletionSource<IReadOnlyList<DayTally>> Counted = new();
        public TaskCompletionSource<bool> Forgotten = new();

        public void Add(PlayEvent e) => Kept.Add(e);

        /// <summary>
        /// Reads the field at the time of the call, so a task handed out earlier stays tied to the
        /// old source.
        /// </summary>
        public Task<IReadOnlyList<DayTally>> Tallies(int profile) => Counted.Task;

        public Task<IReadOnlyList<Confusion>> Confusions(DateOnly since, int profile) => Kept.Confusions(since, profile);

        public Task<T> Scan<T>(Func<IEnumerable<PlayEvent>, T> read, int profile) => Kept.Scan(read, profile);

        /// <summary>
        /// Only reports the outcome the test sets; Kept is not cleared, even when the answer is
        /// true.
        /// </summary>
        public Task<bool> Forget(int profile) => Forgotten.Task;
    }

    [Fact]
    public void UntilTheFiguresAreCountedThePageSaysSoAndShowsNoFigure()
    {
        var record = new SlowRecord();
        record.Kept.Add(At(0, PlayEventKind.Heard, "plava"));
        var s = Open(record);
        for (var i = 0; i < 3; i++)
        {
            s.Host.Frame();
            Assert.True(Visible(s, "Counting"));
            Assert.False(Visible(s, "Nothing played"));
            Assert.False(Visible(s, "Canvas/Colours"));
            Assert.False(Visible(s, "minutes total"));
            // With no input the page itself must keep asking for frames, or a count that finishes
            // later would not be picked up.
            Assert.True(s.Engine.NeedsFrames, "the page stopped looking for its figures");
        }
        record.Counted.SetResult(MemoryPlayRecord.Tally(record.Kept.Events));
        s.Host.Frame();
        Assert.False(Visible(s, "Counting"));
        Assert.Equal("1", Shown(s, "Canvas/Colours/plava/heard total"));
        Assert.True(Visible(s, "minutes total"));
        Assert.False(Visible(s, "Forget failed"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ForgetAllSaysWhenTheRecordCouldNotBeForgottenAndShowsWhatIsKept(bool forgot)
    {
        var record = new SlowRecord();
        record.Kept.Add(At(0, PlayEventKind.Heard, "plava"));
        // Completed before the page opens, so the figures are there at once and the test can watch
        // them disappear.
        record.Counted.SetResult(MemoryPlayRecord.Tally(record.Kept.Events));
        var s = Open(record);
        Assert.Equal("1", Shown(s, "Canvas/Colours/plava/heard total"));
        // Must come before the taps: the count made after forgetting then gets this unfinished
        // task and not the old, completed one.
        record.Counted = new();
        s.Tap("Forget all");
        s.Tap("Forget");
        s.Host.Frame();
        Assert.True(Visible(s, "Counting"));
        Assert.False(Visible(s, "Canvas/Colours"));
        // The old chart is dropped too, so no figure from before the forgetting stays on view.
        Assert.Null(MinutesChart(s));
        record.Forgotten.SetResult(forgot);
        s.Host.Frame();
        // The outcome shows while the new count is still pending, so the message does not wait for
        // the figures.
        Assert.Equal(!forgot, Visible(s, "Forget failed"));
        // Kept still holds its event either way, so the test supplies the empty tally that a
        // successful forgetting would lead to.
        record.Counted.SetResult(forgot ? [] : MemoryPlayRecord.Tally(record.Kept.Events));
        s.Host.Frame();
        Assert.False(Visible(s, "Counting"));
        Assert.Equal(forgot, Visible(s, "Nothing played"));
        Assert.Equal(!forgot, Visible(s, "Canvas/Colours"));
    }
}
