/*
 * Plants a SQLite record of play in a temporary folder, runs the app on it, and compares what the
 * progress page shows with what SQL finds in the file. PlantHistory, Sql and Count work on the
 * file directly; Start, HearBlue and OpenPage work through the app. Most figures rest on the
 * planted history of three blues heard and one right key out of two for red, plus one event for
 * each later tap. The file is usually counted after Quit, when the app has let go of it. Tests of
 * locking use a separate sqlite3 process, and tests of file modes run the app under an account
 * that is not root.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Duga.Core;
using Duga.Desktop;
using Duga.Progress;
using Duga.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Duga.Tests.E2e;

/// <summary>
/// The real program on real files: a record of play with bad rows, a read-only record, one locked by another
/// program while the child plays or while the parent forgets it, a very large one, and the modes of the files.
/// </summary>
[Collection(WindowTests.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class RecordOfPlayWindowTests(VirtualScreen screen) : IDisposable
{
    /// <summary>
    /// Serves as both user and group number, for setpriv and for chown; the two must agree, or the
    /// app would not own the folder it runs in.
    /// </summary>
    private const int Nobody = 65534;
    private readonly string dir = Directory.CreateTempSubdirectory("duga-record-").FullName;
    /// <summary>
    /// Lock holders started by HoldLock, kept so that Dispose can end them even after a failed
    /// assertion; the count also gives each marker file its own name.
    /// </summary>
    private readonly List<Process> holders = [];

    /// <summary>
    /// Lies inside the config folder that Start hands to the app, so a record planted here is the
    /// one the app opens.
    /// </summary>
    private string Data => Path.Combine(dir, "config", "userdata");

    private string Db => Path.Combine(Data, ProgressDatabase.FileName);

    public void Dispose()
    {
        foreach (var p in holders)
        {
            if (!p.HasExited)
            {
                // The whole tree must go, because the shell has children of its own, sqlite3 and
                // sleep, and these would otherwise live on with the database open while the folder
                // is deleted.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            p.Dispose();
        }
        Directory.Delete(dir, recursive: true);
    }

    private static PlayEvent Heard(string colour) => new(DateTimeOffset.Now, PlayGames.Recognition, PlayEventKind.Heard, colour, Item: "button");

    /// <summary>
    /// Both kinds are marked as first tries, so one right and one wrong key show on the page as
    /// 1/2.
    /// </summary>
    private static PlayEvent Key(string colour, bool right) =>
        new(DateTimeOffset.Now, PlayGames.Door, right ? PlayEventKind.RightKey : PlayEventKind.WrongKey, colour, colour, First: true);

    /// <summary>A record as the app writes it: three times blue heard, and two first tries at a red door, one right.</summary>
    private void PlantHistory(params string[] badRows)
    {
        Directory.CreateDirectory(Data);
        // The block closes the database before the bad rows go in over a connection of their own.
        using (var db = ProgressDatabase.Open(Data, DateTimeOffset.Now, out _))
        {
            db.Insert([Heard("plava"), Heard("plava"), Heard("plava"), Key("crvena", true), Key("crvena", false)]);
        }
        foreach (var row in badRows)
        {
            // A row holds the values from day onwards as ready SQL, quotes included; only the time
            // is filled in here. In "-5, 'planted', 'RightKey', 'crvena', 1, 0" the day is -5,
            // first is 1 and seconds is 0.
            Sql($"INSERT INTO events (at, day, game, kind, colour, first, seconds) VALUES ({DateTimeOffset.Now.ToUnixTimeMilliseconds()}, {row})");
        }
    }

    private void Sql(string sql)
    {
        // Without pooling the file is really closed on dispose; a pooled connection would stay
        // open and disturb the tests that look at locks and side files.
        using var c = new SqliteConnection($"Data Source={Db};Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        q.ExecuteNonQuery();
    }

    /// <summary>
    /// Takes a whole SQL condition, so "1" counts every row. The connection is read-only and cannot
    /// alter the record it checks.
    /// </summary>
    private long Count(string where)
    {
        using var c = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT count(*) FROM events WHERE " + where;
        return (long)q.ExecuteScalar()!;
    }

    /// <summary>
    /// Matches by the end of the path and throws unless exactly one object fits, so the ending
    /// given must be long enough to be unique.
    /// </summary>
    private static JsonObject Named(DesktopApp app, string path) =>
        app.Tree().Single(o => o!["path"]!.GetValue<string>().EndsWith(path, StringComparison.Ordinal))!.AsObject();

    private static string TextOf(DesktopApp app, string path) => Named(app, path)["text"]!.GetValue<string>();

    private static bool Visible(DesktopApp app, string path) => Named(app, path)["visible"]!.GetValue<bool>();

    /// <summary>Whether the page says it is still counting (a page that never counts has no such line).</summary>
    private static bool Counting(DesktopApp app) =>
        app.Tree().SingleOrDefault(o => o!["path"]!.GetValue<string>().EndsWith("Counting", StringComparison.Ordinal))?["visible"]?.GetValue<bool>() ?? false;

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns at once. Between
    /// tries the app itself is told to wait, and a timeout reports its stderr.
    /// </summary>
    private static void WaitFor(DesktopApp app, Func<bool> done, string what, int seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(seconds), $"{what} did not happen in {seconds} s; stderr:\n{app.Errors}");
            app.Wait(100);
        }
    }

    /// <summary>Opens the progress page and waits until it shows its figures.</summary>
    private static void OpenPage(DesktopApp app)
    {
        app.Send(new JsonObject { ["cmd"] = "load", ["scene"] = SceneNames.Progress });
        WaitFor(app, () => !Counting(app), "counting");
    }

    /// <summary>Taps the blue speaking button of the recognition game, waiting out its name each time.</summary>
    private static void HearBlue(DesktopApp app, int times)
    {
        app.Send(new JsonObject { ["cmd"] = "load", ["scene"] = SceneNames.Recognition });
        for (var i = 0; i < times; i++)
        {
            app.Tap("plava Button");
            app.Wait(1500);
        }
    }

    /// <summary>A returning user's app on the home screen with the data folder of this test, started through the wrapper if any.</summary>
    private DesktopApp Start(string[]? wrapper = null, Dictionary<string, string>? environment = null, bool toNobody = false)
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        // Written on every start, so preferences changed in an earlier run of the same test do not
        // carry over.
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        if (toNobody)
        {
            // Must come after the preferences are written, since chown reaches only the files that
            // exist by then.
            Chown(dir);
        }
        // An empty wrapper counts as none: when the tests do not run as root, StartAsNobody passes
        // an empty one and the app starts directly, without the changed environment.
        var app = wrapper is null or [] ? new DesktopApp(screen, config) : DesktopApp.Through(screen, config, wrapper, environment ?? [], []);
        Assert.Equal(SceneNames.Home, app.Scene);
        return app;
    }

    /// <summary>
    /// The app run as nobody, who owns the test's folder: root may write any file whatever its mode, so a test of
    /// modes runs the app as a family's own account would be.
    /// </summary>
    private DesktopApp StartAsNobody()
    {
        string[] asNobody = FaultyFolder.IsRoot ? ["setpriv", $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups"] : [];
        return Start(asNobody, new Dictionary<string, string> { ["HOME"] = dir }, toNobody: true);
    }

    /// <summary>Another program holding the record locked (a transaction begun and not ended) until it is killed or the time is up.</summary>
    private Process HoldLock(int seconds)
    {
        var marker = Path.Combine(dir, "locked-" + holders.Count);
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        // After sh -c the arguments count from zero: $0 is the database, $1 the marker, $2 the
        // seconds. The subshell feeds sqlite3 its input step by step, so the marker is touched
        // only after BEGIN EXCLUSIVE has been run, and the sleep keeps the transaction open until
        // COMMIT arrives. The timeout lets sqlite3 wait up to ten seconds if the app is using the
        // file at that moment.
        start.ArgumentList.Add("(echo 'BEGIN EXCLUSIVE;'; echo \".shell touch '$1'\"; sleep \"$2\"; echo 'COMMIT;') | sqlite3 -cmd '.timeout 10000' \"$0\"");
        start.ArgumentList.Add(Db);
        start.ArgumentList.Add(marker);
        start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        var p = Process.Start(start)!;
        holders.Add(p);
        var watch = Stopwatch.StartNew();
        // Returning only once the marker exists means that callers act under the lock. The 15 s
        // allowed here exceed the 10 s sqlite3 may itself wait for the lock.
        while (!File.Exists(marker))
        {
            if (p.HasExited)
            {
                Assert.Fail("sqlite3 ended: " + p.StandardError.ReadToEnd());
            }
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "sqlite3 did not take the lock");
            Thread.Sleep(20);
        }
        return p;
    }

    /// <summary>Rows no version of the app writes, each alone in a file that is otherwise good.</summary>
    public static TheoryData<string, string> BadRows => new()
    {
        { "a day before the calendar", "-5, 'planted', 'RightKey', 'crvena', 1, 0" },
        { "a day after the calendar", "99999999, 'planted', 'RightKey', 'crvena', 1, 0" },
        { "a first try of 10^11", $"{DateOnly.FromDateTime(DateTime.Now).DayNumber}, 'planted', 'RightKey', 'crvena', 100000000000, 0" },
        { "a played time of 10^12 s", $"{DateOnly.FromDateTime(DateTime.Now).DayNumber}, 'planted', 'Played', '', 0, 1e12" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void ABadRowIsSkippedThePageShowsTheGoodOnesAndPlayIsStillRecorded(string name, string row)
    {
        PlantHistory(row);
        using var app = Start();
        OpenPage(app);
        Assert.True(TextOf(app, "Colours/plava/heard total") == "3", $"{name}: blue heard {TextOf(app, "Colours/plava/heard total")}");
        // A bad row that was counted would show here or in the minutes: one more right first try
        // for red would make this 2/3.
        Assert.Equal("1/2", TextOf(app, "Colours/crvena/right first total"));
        Assert.Equal("0 min", TextOf(app, "minutes total"));
        HearBlue(app, 1);
        OpenPage(app);
        Assert.Equal("4", TextOf(app, "Colours/plava/heard total"));
        Assert.Equal(0, app.Quit());
        Assert.Equal(4, Count("kind = 'Heard' AND colour = 'plava'"));
        // The bad row is passed over, not deleted: it is still in the file after the run.
        Assert.Equal(1, Count("game = 'planted'"));
        Assert.DoesNotContain("record of play", app.Errors);
    }

    [Fact]
    public void ARecordReadOnlyForOneRunIsWrittenAgainOnceItIsWritable()
    {
        PlantHistory();
        File.SetUnixFileMode(Db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var app = StartAsNobody())
        {
            OpenPage(app);
            Assert.Equal("3", TextOf(app, "Colours/plava/heard total"));
            HearBlue(app, 1);
            OpenPage(app);
            // 3 planted and 1 tapped: the page includes this run's play although the file cannot
            // take it.
            Assert.Equal("4", TextOf(app, "Colours/plava/heard total"));
            Assert.Equal(0, app.Quit());
            Assert.Contains("cannot be written", app.Errors);
        }
        // The pattern would also catch a -wal or -shm file, so the run on a read-only record must
        // leave neither behind.
        Assert.Equal([ProgressDatabase.FileName], Directory.GetFiles(Data, ProgressDatabase.FileName + "*").Select(Path.GetFileName));

        // The parent makes the file writable again.
        File.SetUnixFileMode(Db, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using (var app = StartAsNobody())
        {
            HearBlue(app, 2);
            Assert.Equal(0, app.Quit());
            Assert.DoesNotContain("record of play", app.Errors);
        }
        // 3 planted and 2 from this run; the tap of the read-only run was shown at the time but is
        // not in the file.
        Assert.Equal(5, Count("kind = 'Heard' AND colour = 'plava'"));
    }

    [Fact]
    public void AReadOnlySharedMemoryFileLeftByAnEarlierRunIsRemovedAndTheRecordWritten()
    {
        PlantHistory();
        // What an earlier version left after a run on a read-only record: the record writable again, its -shm not.
        File.WriteAllBytes(Db + "-shm", new byte[32768]);
        File.SetUnixFileMode(Db + "-shm", UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var app = StartAsNobody())
        {
            HearBlue(app, 1);
            Assert.Equal(0, app.Quit());
            Assert.DoesNotContain("record of play", app.Errors);
        }
        Assert.Equal(4, Count("kind = 'Heard' AND colour = 'plava'"));
    }

    [Fact]
    public void ARecordLockedForTenSecondsMidRunLosesNoEvent()
    {
        PlantHistory();
        using var app = Start();
        HearBlue(app, 1);
        var holder = HoldLock(10);
        var locked = Stopwatch.StartNew();
        HearBlue(app, 6);
        // Guards the test itself: six taps with a wait of 1500 each need about 9 s, and on a slow
        // machine some would fall after the lock had ended and prove nothing.
        Assert.True(locked.Elapsed < TimeSpan.FromSeconds(10), "the taps took longer than the lock");
        Assert.True(holder.WaitForExit(20000));
        // A retry after the lock is let go.
        app.Wait(2500);
        OpenPage(app);
        var shown = int.Parse(TextOf(app, "Colours/plava/heard total"), CultureInfo.InvariantCulture);
        // Ten are possible, 3 planted and 7 tapped, and at least 8 are asked for; the strict check
        // is the one below, that the file holds exactly the number shown.
        Assert.True(shown >= 3 + 5, $"the page shows {shown} times blue heard");
        Assert.Equal(0, app.Quit());
        Assert.Equal(shown, Count("kind = 'Heard' AND colour = 'plava'"));
        // One row for each visit: the first ends when the game is loaded again under the lock, the
        // second when the progress page opens.
        Assert.Equal(2, Count("kind = 'Played' AND game = 'recognition'"));
    }

    [Fact]
    public void ForgetAllWhileLockedSaysSoAndTheNextStartAgreesAndUnlockedItForgetsEveryCopy()
    {
        PlantHistory();
        // Named as the record with .corrupt- and a stamp after it, the form in which forgetting
        // must find and delete them too.
        var copies = new[] { "20260101-000000", "20260102-000000" }.Select(s => $"{Db}.corrupt-{s}").ToArray();
        foreach (var copy in copies)
        {
            File.WriteAllText(copy, "a child's play, damaged");
        }
        using (var app = Start())
        {
            OpenPage(app);
            Assert.False(Visible(app, "Forget failed"));
            // Held for 60 s, longer than the 30 s WaitFor allows, so the message cannot come from
            // a lock that ran out meanwhile.
            var holder = HoldLock(60);
            app.Tap("Forget all");
            app.Tap("Forget");
            // Waits for the end of counting as well, because the figures are read straight
            // afterwards.
            WaitFor(app, () => Visible(app, "Forget failed") && !Counting(app), "the message");
            Assert.Equal("3", TextOf(app, "Colours/plava/heard total"));
            Assert.False(Visible(app, "Nothing played"));
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
            Assert.Equal(0, app.Quit());
        }
        // A forgetting that failed must not have been half done: the damaged copies are still
        // there along with the record.
        Assert.All(copies, c => Assert.True(File.Exists(c)));
        using (var app = Start())
        {
            OpenPage(app);
            Assert.Equal("3", TextOf(app, "Colours/plava/heard total"));
            Assert.False(Visible(app, "Forget failed"));
            app.Tap("Forget all");
            app.Tap("Forget");
            WaitFor(app, () => Visible(app, "Nothing played"), "forgetting");
            Assert.False(Visible(app, "Forget failed"));
            Assert.Equal(0, app.Quit());
        }
        // The record alone remains, emptied but present, with both damaged copies gone and no side
        // files.
        Assert.Equal([ProgressDatabase.FileName], Directory.GetFiles(Data).Select(Path.GetFileName));
        Assert.Equal(0, Count("1"));
        // A third start shows that the emptiness comes from the file and not from the memory of
        // the run that forgot.
        using (var app = Start())
        {
            OpenPage(app);
            Assert.True(Visible(app, "Nothing played"));
            Assert.Equal(0, app.Quit());
        }
    }

    [Fact]
    public void AMillionEventsOpenThePageWithoutAFrozenFrameAndWithTrueFigures()
    {
        const int events = 1_000_000;
        // Serves only to create the table through the app's own code; the five rows are deleted
        // next, so that all figures come from the generated ones.
        PlantHistory();
        Sql("DELETE FROM events");
        // Makes one arm for each colour, numbered from 0, to go inside the CASE of the statement
        // below.
        var colours = string.Join(' ', Colours.Keys.Select((c, i) => $"WHEN {i} THEN '{c}'"));
        var now = DateTimeOffset.Now;
        // Everything follows from i. For i = 5 the kind is RightDrop (5 % 4 = 1), the colour is
        // number 1 (5 / 4 = 1), first is 1, seconds is 0, and both at and day lie five days back.
        // For i = 7 it is Played, with no colour and 30 seconds.
        Sql($"""
            WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < {events - 1})
            INSERT INTO events (at, day, game, kind, colour, first, seconds)
            SELECT {now.ToUnixTimeMilliseconds()} - (i % 300) * 86400000, {DateOnly.FromDateTime(now.Date).DayNumber} - (i % 300), 'matching',
                CASE i % 4 WHEN 0 THEN 'Heard' WHEN 1 THEN 'RightDrop' WHEN 2 THEN 'WrongDrop' ELSE 'Played' END,
                CASE i % 4 WHEN 3 THEN '' ELSE CASE (i / 4) % {Colours.Keys.Count} {colours} END END,
                i % 2, CASE i % 4 WHEN 3 THEN 30 ELSE 0 END
            FROM n
            """);
        using var app = Start();
        // The order matters to the report below: entry 0 is the opening, then come pairs of a
        // frame's wait and a scene tree's wait. With k rounds there are 1 + 2k entries, so Count /
        // 2 gives k.
        var gaps = new List<double>();
        var watch = Stopwatch.StartNew();
        app.Send(new JsonObject { ["cmd"] = "load", ["scene"] = SceneNames.Progress });
        gaps.Add(watch.Elapsed.TotalMilliseconds);
        while (true)
        {
            watch.Restart();
            app.Send(new JsonObject { ["cmd"] = "frames", ["n"] = 1 });
            gaps.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            var counting = Counting(app);
            gaps.Add(watch.Elapsed.TotalMilliseconds);
            if (!counting)
            {
                break;
            }
            // Ends the loop after some 2500 rounds if the page never finishes.
            Assert.True(gaps.Count < 5000, "the page kept counting");
        }
        Console.WriteLine($"progress: {events} events, the page counted them for {gaps.Count / 2} frames; opening took {gaps[0]:0} ms, the longest wait for a frame then was {gaps.Skip(1).Where((_, i) => i % 2 == 0).Max():0} ms and for the scene tree {gaps.Skip(1).Where((_, i) => i % 2 == 1).Max():0} ms");
        // The limit covers the opening, the frames and the tree reads alike, so counting that
        // blocks the app at any of these points fails the test.
        Assert.True(gaps.Max() < 250, $"a frame waited {gaps.Max():0} ms");
        foreach (var colour in Colours.Keys)
        {
            // The expected figures come from SQL run on the file, independently of the way the app
            // counts.
            var heard = Count($"kind = 'Heard' AND colour = '{colour}'");
            Assert.Equal(heard.ToString(CultureInfo.InvariantCulture), TextOf(app, $"Colours/{colour}/heard total"));
            var tries = Count($"first = 1 AND kind IN ('RightDrop', 'WrongDrop') AND colour = '{colour}'");
            var right = Count($"first = 1 AND kind = 'RightDrop' AND colour = '{colour}'");
            Assert.Equal($"{right}/{tries}", TextOf(app, $"Colours/{colour}/right first total"));
        }
        var minutes = Numbers().Matches(TextOf(app, "minutes total")).Select(m => int.Parse(m.Value, CultureInfo.InvariantCulture)).ToArray();
        // 250,000 Played rows of 30 s make 125,000 minutes, which the page must give as hours and
        // then minutes: 2083 and 20.
        Assert.Equal(events / 4 * 30 / 60, minutes[0] * 60 + minutes[1]);
        Assert.False(Visible(app, "Nothing played"));
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheRecordAndItsJournalAreForThisUserOnlyWhateverTheUmask()
    {
        // The umask of 000 withholds no permission bits, so the modes seen are those the app sets
        // itself. exec puts the app in the shell's place, with its arguments unchanged.
        using var app = Start(["sh", "-c", "umask 000; exec \"$0\" \"$@\""]);
        HearBlue(app, 1);
        // Checked while the app runs, since SQLite normally removes the -wal and -shm files when
        // the last connection closes.
        var files = new[] { "", "-wal", "-shm" }.Select(s => Db + s).ToArray();
        Assert.All(files, f => Assert.True(File.Exists(f), f + " is missing"));
        Assert.All(files, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
        Assert.Equal(0, app.Quit());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Db));
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Numbers();

    /// <summary>Hands the test's folder to nobody, who runs the app when the tests run as root.</summary>
    private static void Chown(string path)
    {
        if (!FaultyFolder.IsRoot)
        {
            return;
        }
        // Changing the owner needs root, hence the early return above; a failed chown stops the
        // test here instead of showing up later as an app that cannot write.
        using var p = Process.Start("chown", ["-R", $"{Nobody}:{Nobody}", path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
