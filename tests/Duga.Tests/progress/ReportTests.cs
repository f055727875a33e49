/*
 * Saves reports from the progress page as an adult would, then reads the files back with outside
 * readers: a standard CSV parser and poppler's tools. Open starts a session with a given record
 * and goes to the progress page; Save presses the buttons and runs frames until the saver gives
 * the two file names. Played and Month supply the records, one small with awkward text and one
 * large enough to fill the charts. The tests work in a temporary home folder, which stands in for
 * the user's own. Others check file names, folders that cannot be written, the places offered and
 * reports for one of several children.
 */
using System.Diagnostics;
using Duga.Desktop;
using Duga.Headless;
using Duga.Platform;
using Duga.Progress;
using Duga.Tests.Support;
using Microsoft.VisualBasic.FileIO;

namespace Duga.Tests.Progress;

/// <summary>"Save a report": a PDF of the page and a CSV of every event, in the folder the adult picked.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReportTests : IDisposable
{
    /// <summary>
    /// In UTC. Names and dates in the report follow the local day, so the tests convert with
    /// ToLocalTime before they compare.
    /// </summary>
    private static readonly DateTimeOffset Today = new(2026, 12, 1, 18, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case gets its own empty
    /// home and Dispose removes it afterwards.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("duga-report-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    private string Documents => Path.Combine(home, "Documents");

    private Session Open(IPlayRecord record, string? language = null)
    {
        // Has to exist before UserFolders.Find runs, which offers only folders that are there.
        Directory.CreateDirectory(Documents);
        var store = new PreferenceStore();
        store.SetInt("isFirstTime", 0);
        var s = new Session(new HeadlessOptions { Prefs = store, Record = record, Time = new FixedTime(Today) });
        if (language is not null)
        {
            // Chosen before the page is opened, so that the page is built in this language.
            s.Engine.Localisation.SetLanguage(language);
        }
        // The folders and the printer must be provided before the page is used to save. The
        // .config folder is not created here, so Documents is found without a user-dirs file.
        s.Engine.Provide(UserFolders.Find(home, Path.Combine(home, ".config")));
        s.Engine.Provide<IReportPrinter>(new PdfReport());
        s.Hold("Settings", 1200);
        s.Tap("Progress");
        return s;
    }

    /// <summary>
    /// Expects the progress page to be open and the place to be one of those offered. It can be
    /// called again on the same session, which relies on a new save clearing the earlier result
    /// before the loop looks at it.
    /// </summary>
    private static (string Pdf, string Csv) Save(Session s, string place = "Place Documents")
    {
        s.Tap("Save a report");
        s.Tap(place);
        s.Tap("Save");
        var watch = Stopwatch.StartNew();
        // The save ends in real time, not after a known number of frames, so the loop sleeps
        // briefly and then runs a frame to let the result through. After 30 s it fails with the
        // status text, which tells more than a hang would.
        while (s.Component<ReportSaver>().saved is null)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "no report after 30 s: " + s.Object("Status").GetComponent<Text>()!.text);
            Thread.Sleep(10);
            s.Host.Frame();
        }
        return s.Component<ReportSaver>().saved!.Value;
    }

    /// <summary>Runs one of poppler's tools (Debian poppler-utils) and gives its standard output.</summary>
    private static string Tool(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            // Passed one by one, so a path with spaces needs no quoting.
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start (apt-get install poppler-utils)");
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A tool that ends with an error fails the test here, with the tool's own message, before
        // its output is judged.
        Assert.True(p.ExitCode == 0, $"{program} failed: {errors}");
        return output;
    }

    /// <summary>
    /// Six events with right and wrong answers in two games, so the page has figures and mix-ups to
    /// print. The Played event must stay last, because the CSV test looks for its 125.5 seconds in
    /// the last row.
    /// </summary>
    private static MemoryPlayRecord Played()
    {
        var record = new MemoryPlayRecord();
        PlayEvent[] events =
        [
            new(Today.AddDays(-1), PlayGames.Door, PlayEventKind.RightKey, "plava", "plava", null, true),
            new(Today.AddDays(-1), PlayGames.Door, PlayEventKind.WrongKey, "plava", "zelena", null, true),
            new(Today.AddDays(-2), PlayGames.Matching, PlayEventKind.RightDrop, "plava", "plava", "riba", true),
            new(Today.AddDays(-2), PlayGames.Matching, PlayEventKind.WrongDrop, "crvena", "zelena", "papiga", true),
            // A field with a comma, a quote and a line break, as a hand-edited file could give.
            new(Today.AddDays(-3), PlayGames.Recognition, PlayEventKind.Heard, "zuta", null, "a \"b\", c\r\nd"),
            new(Today.AddDays(-3), PlayGames.Door, PlayEventKind.Played, "", Seconds: 125.5),
        ];
        foreach (var e in events)
        {
            record.Add(e);
        }
        return record;
    }

    /// <summary>
    /// Column 0 is the time, 3 the kind, 6 the item and 8 the seconds. Rows must come in the order
    /// of the record, since the columns are compared as sequences.
    /// </summary>
    [Fact]
    public void TheCsvHasOneRowPerEventThatAStandardReaderParsesBackExactly()
    {
        var record = Played();
        var s = Open(record);
        var (_, csv) = Save(s);

        using var parser = new TextFieldParser(Path.Combine(Documents, csv)) { TextFieldType = FieldType.Delimited, HasFieldsEnclosedInQuotes = true };
        parser.SetDelimiters(",");
        Assert.Equal(EventsCsv.Header, parser.ReadFields());
        var rows = new List<string[]>();
        while (!parser.EndOfData)
        {
            rows.Add(parser.ReadFields()!);
        }
        Assert.Equal(record.Events.Count, rows.Count);
        // A missing item is written as an empty field. The item with comma, quotes and line break
        // must come back as one field, or the rows after it would shift.
        Assert.Equal(record.Events.Select(e => e.Item ?? ""), rows.Select(r => r[6]));
        Assert.Equal(record.Events.Select(e => e.Kind.ToString()), rows.Select(r => r[3]));
        // Written with a point whatever the culture, because a decimal comma would clash with the
        // delimiter.
        Assert.Equal("125.5", rows[^1][8]);
        Assert.Equal(DateTimeOffset.Parse(rows[0][0], System.Globalization.CultureInfo.InvariantCulture), record.Events[0].At);
        // The last row ends with a line break too, like the others.
        Assert.EndsWith("\r\n", File.ReadAllText(Path.Combine(Documents, csv)));
    }

    [Fact]
    public void ThePdfRendersAndItsFiguresAreThePagesFigures()
    {
        var s = Open(Played());
        var (pdf, _) = Save(s);
        var file = Path.Combine(Documents, pdf);
        // The signature at the start of a PDF file.
        Assert.StartsWith("%PDF", File.ReadAllText(file)[..8]);

        // With -layout, text that stands side by side stays on one line, which lets the figures of
        // a card be looked for on the line of its colour.
        var text = Tool("pdftotext", "-layout", file, "-");
        var page = s.Component<ProgressPage>();
        foreach (var card in page.cards)
        {
            var figures = new[] { card.rightWeek!.text, card.rightMonth!.text, card.heardTotal!.text };
            // The translated names may hold soft hyphens (U+00AD), which are removed before the
            // search in the extracted text.
            var line = text.Split('\n').First(l => l.Contains(s.Engine.Localisation.Text("colour." + card.colour).Replace("\u00AD", ""), StringComparison.Ordinal));
            // A figure of 0 is not looked for.
            foreach (var f in figures.Where(f => f != "0"))
            {
                Assert.Contains(f, line);
            }
        }
        Assert.Contains(s.Engine.Localisation.Text("progress.mixUpsTitle"), text);
        Assert.Contains(page.minutesWeek!.text, text);

        // Draws one PNG per page at 60 dpi, with names that start with "page". Sorted by name, the
        // first is the first page.
        Tool("pdftoppm", "-png", "-r", "60", file, Path.Combine(home, "page"));
        var pages = Directory.GetFiles(home, "page*.png");
        Assert.Equal(2, pages.Length);
        using var first = Png.Read(pages.Order().First());
        // Counting colours catches a page that exists but shows almost nothing, which the text
        // checks would miss.
        Assert.True(Png.DistinctColours(first) > 20, "the first page looks blank");
    }

    /// <summary>A month of play with days left out, so that the charts have bars, gaps and their scales.</summary>
    private static MemoryPlayRecord Month()
    {
        var record = new MemoryPlayRecord();
        // Keeps events less than 30 days old and drops those whose age in whole days leaves 3 when
        // divided by 6, which are days 3, 9, 15, 21 and 27. Age is counted in steps of 24 hours
        // back from 18:00 UTC, not by calendar day.
        foreach (var e in YearOfPlay.Events(Today, perDay: 20).Where(e => (Today - e.At).TotalDays < 30 && (int)(Today - e.At).TotalDays % 6 != 3))
        {
            record.Add(e);
        }
        return record;
    }

    /// <summary>
    /// The page on screen is the measure: its labels are read from the components and searched for
    /// in the PDF text, so a change of wording or layout on the page needs no change here.
    /// </summary>
    [Theory]
    [InlineData("hr")]
    [InlineData("en")]
    [InlineData("hu")]
    public void ThePdfDrawsThePagesChartsWithTheirDatesValuesAndLegend(string language)
    {
        var s = Open(Month(), language);
        var (pdf, _) = Save(s);
        var file = Path.Combine(Documents, pdf);
        var text = Tool("pdftotext", "-layout", file, "-");
        var words = s.Engine.Localisation;
        var page = s.Component<ProgressPage>();
        var dates = page.dates.Select(d => d.text).ToList();
        Assert.Equal(ProgressChart.MaxDates, dates.Count);
        Assert.Contains(DayAxis.Short(DateOnly.FromDateTime(Today.ToLocalTime().DateTime), words.Culture), dates);
        // Under each of the six colours' charts and the time chart, the page's own dates.
        var lines = text.Split('\n');
        // A line counts only if it holds all the dates of the axis, so a single date elsewhere in
        // the report is not taken for a chart. Six colours and the time chart make 7.
        var dated = lines.Where(l => dates.All(d => l.Contains(d, StringComparison.Ordinal))).ToList();
        Assert.True(dated.Count == 7, $"{dated.Count} rows of the page's dates {string.Join(", ", dates)} in:\n{text}");
        Assert.Equal(page.minutesDates.Select(d => d.text), dates);
        foreach (var card in page.cards)
        {
            Assert.Contains(card.shownPainted!.text, text);
            // Values the page hides are skipped.
            Assert.All(card.values.Where(v => v.shown), v => Assert.Contains(v.text, text));
        }
        Assert.All(page.minutesValues.Where(v => v.shown), v => Assert.Contains(v.text, text));
        Assert.Contains(words.Text("progress.notRightFirst"), text);

        Tool("pdftoppm", "-png", "-r", "80", file, Path.Combine(home, "page-" + language));
        // When the variable names an existing folder, the drawn pages are copied there to be
        // looked at. The language is part of the file name, so the three cases do not replace each
        // other's pictures.
        if (Environment.GetEnvironmentVariable("DUGA_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            foreach (var png in Directory.GetFiles(home, "page-*.png"))
            {
                File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), overwrite: true);
            }
        }
    }

    /// <summary>
    /// The two files are numbered separately. With the plain CSV name already taken, the first save
    /// gives the plain PDF name and CSV number 2, and the second gives PDF number 2 and CSV number
    /// 3.
    /// </summary>
    [Fact]
    public void ASecondReportOfTheDayTakesTheNextNameAndNothingIsOverwrittenOrLeftHalf()
    {
        var s = Open(Played());
        // The day of the names is the family's own, on this machine's clock.
        var day = DateOnly.FromDateTime(Today.ToLocalTime().DateTime).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(Documents, $"duga-play-{day}.csv"), "the parent's own file");
        var first = Save(s);
        var second = Save(s);
        Assert.Equal("the parent's own file", File.ReadAllText(Path.Combine(Documents, $"duga-play-{day}.csv")));
        Assert.Equal(($"duga-report-{day}.pdf", $"duga-play-{day}-2.csv"), first);
        Assert.Equal(($"duga-report-{day}-2.pdf", $"duga-play-{day}-3.csv"), second);
        // AttributesToSkip is 0 because new EnumerationOptions otherwise skips hidden files, which
        // on Unix includes names that start with a dot. A temporary file of that kind would go
        // unnoticed.
        Assert.Empty(Directory.GetFiles(Documents, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    /// <summary>
    /// Save is not used here, since it waits for a result that must never come. No place is tapped
    /// either, so the test relies on Documents being the place already chosen.
    /// </summary>
    [Fact]
    public void AFolderThatCannotBeWrittenSaysSoAndSavesNothing()
    {
        var s = Open(Played());
        if (FaultyFolder.IsRoot)
        {
            // Root writes anywhere: take the folder away instead.
            Directory.Delete(Documents);
        }
        else
        {
            // Read and execute without write: the folder can still be listed, but no file can be
            // created in it.
            File.SetUnixFileMode(Documents, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        s.Tap("Save a report");
        s.Tap("Save");
        var watch = Stopwatch.StartNew();
        // The loop also ends quietly after 30 s. The assertion below then reports the key that was
        // shown instead.
        while (s.Object("Status").GetComponent<Text>()!.key != "progress.reportFailed" && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(10);
            s.Host.Frame();
        }
        Assert.Equal("progress.reportFailed", s.Object("Status").GetComponent<Text>()!.key);
        Assert.Null(s.Component<ReportSaver>().saved);
        // When run as root the folder was deleted, so there is nothing to look into.
        if (Directory.Exists(Documents))
        {
            // Write permission is given back first, because Dispose could not delete a file left
            // in a folder without it.
            File.SetUnixFileMode(Documents, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Assert.Empty(Directory.GetFiles(Documents, "*", new EnumerationOptions { AttributesToSkip = 0 }));
        }
    }

    /// <summary>
    /// $HOME in a value becomes the given home. The desktop folder is named but never created, so
    /// it is left out, and the value with a shell command yields no place either. Home itself
    /// closes the list.
    /// </summary>
    [Fact]
    public void TheUserDirsFileNamesThePlacesAndOnlyFoldersThatExist()
    {
        Directory.CreateDirectory(Path.Combine(home, "Dokumenti"));
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        File.WriteAllLines(Path.Combine(home, ".config", "user-dirs.dirs"),
        [
            "# written by xdg-user-dirs-update",
            "XDG_DOCUMENTS_DIR=\"$HOME/Dokumenti\"",
            "XDG_DESKTOP_DIR=\"$HOME/Radna površina\"",
            "XDG_MUSIC_DIR=\"$(rm -rf ~)\"",
        ]);
        // With null for the configuration folder, the file is found in .config under home.
        var places = UserFolders.Find(home, null).Places;
        Assert.Equal([("Documents", Path.Combine(home, "Dokumenti")), ("Home", home)], places);
        // A home that is not an absolute path gives no places at all.
        Assert.Empty(UserFolders.Find("relative/home", null).Places);
    }

    /// <summary>
    /// The last argument of the added events, 2, is the child they belong to, and the test relies
    /// on the child added below getting that Id. The events from Played belong to the first child
    /// and must not appear.
    /// </summary>
    [Theory]
    [InlineData("Mia")]
    [InlineData("")]
    public void WithSeveralChildrenTheReportNamesTheChildAndCoversOnlyItsPlay(string name)
    {
        var record = Played();
        record.Add(new PlayEvent(Today.AddDays(-1), PlayGames.Door, PlayEventKind.RightKey, "narancasta", "narancasta", null, true, 0, 2));
        record.Add(new PlayEvent(Today.AddDays(-1), PlayGames.Door, PlayEventKind.WrongKey, "narancasta", "ruzicasta", "second child", true, 0, 2));
        Directory.CreateDirectory(Documents);
        var store = new PreferenceStore();
        store.SetInt("isFirstTime", 0);
        var s = new Session(new HeadlessOptions { Prefs = store, Record = record, Time = new FixedTime(Today) });
        s.Engine.Provide(UserFolders.Find(home, Path.Combine(home, ".config")));
        s.Engine.Provide<IReportPrinter>(new PdfReport());
        // Added and chosen before the progress page opens, which is why this test sets up its
        // session without Open.
        var child = s.Engine.Provided<Duga.Profiles.ChildProfiles>()!.Add(name)!;
        Duga.Profiles.ChildSettings.Choose(s.Engine, child.Id);
        s.Hold("Settings", 1200);
        s.Tap("Progress");
        var (pdf, csv) = Save(s);

        // Lines can be counted as rows here, because this child's items hold no line break. The
        // one that does belongs to the other child.
        var rows = File.ReadAllLines(Path.Combine(Documents, csv)).Skip(1).ToList();
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.Contains("narancasta", r));
        var text = Tool("pdftotext", "-layout", Path.Combine(Documents, pdf), "-");
        // A child without a name is shown by the translated name of its animal.
        var shownAs = name.Length > 0 ? name : s.Engine.Localisation.Text("animal." + child.Animal);
        Assert.Contains(s.Engine.Localisation.Text("progress.reportTitle") + " \u2013 " + shownAs, text);
        // The file's name never carries what an adult typed.
        Assert.DoesNotContain("Mia", pdf + csv);
    }
}
