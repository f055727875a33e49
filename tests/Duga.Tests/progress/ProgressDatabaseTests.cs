/*
 * Runs the record of play against real SQLite files in a temporary folder, each test first
 * bringing the file into a state such as missing, overwritten, locked, read-only or refusing
 * writes. Events go in through BackgroundPlayRecord, which writes them on its own thread, so a
 * test calls Flush, awaits Tallies or disposes the record before it looks at the result. Rows and
 * Sql go to the file through connections of their own, which shows what is really on disk and not
 * what the record says. Messages are gathered in said, where their number matters as much as their
 * words: a fault is told once, not once an event.
 */
using System.Diagnostics;
using Duga.Desktop;
using Duga.Progress;
using Microsoft.Data.Sqlite;

namespace Duga.Tests.Progress;

/// <summary>The record of play on disk: a database that is missing, damaged, locked or read-only never stops play.</summary>
public sealed class ProgressDatabaseTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own folder and
    /// its own list of messages.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("duga-progress-").FullName;
    private readonly List<string> said = [];

    private string DbPath => Path.Combine(dir, ProgressDatabase.FileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The colour is both what was asked and what was answered, even for a wrong drop, and First is
    /// true. A test that needs a later try changes that in a with expression.
    /// </summary>
    private static PlayEvent Drop(string colour, bool right, DateTimeOffset? at = null, string item = "riba") =>
        new(at ?? Now, PlayGames.Matching, right ? PlayEventKind.RightDrop : PlayEventKind.WrongDrop, colour, colour, item, true);

    private BackgroundPlayRecord Record() => new(dir, m =>
    {
        // A message can come from the writer's thread, and a List does not stand adds from several
        // threads at once.
        lock (said)
        {
            said.Add(m);
        }
    }, new Support.FixedTime(Now));

    /// <summary>Writes into the file as another program would.</summary>
    private void Sql(string sql)
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // keep it open behind the test's back and could disturb the tests of locks and of the
        // files' exact bytes.
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        q.ExecuteNonQuery();
    }

    /// <summary>
    /// Counts the rows as they lie in the file, also those the record leaves out of its tallies, so
    /// this figure can be higher than the sum of the counts.
    /// </summary>
    private int Rows()
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT count(*) FROM events";
        return Convert.ToInt32(q.ExecuteScalar());
    }

    /// <summary>
    /// The crvena row of 40 days ago lies before since, which leaves the two of 0 and 10 days ago
    /// to make the count of 2. The right drop of plava is no mix-up and adds nothing to the wrong
    /// one.
    /// </summary>
    [Fact]
    public async Task TheMixUpsComeFromTheFileAcrossRunsAndLeaveOutRowsThatMakeNoSense()
    {
        PlayEvent Wrong(string asked, string chosen, int daysAgo) =>
            new(Now.AddDays(-daysAgo), PlayGames.Door, PlayEventKind.WrongKey, asked, chosen, null, false);
        using (var r = Record())
        {
            r.Add(Wrong("crvena", "zelena", 0));
            r.Add(Wrong("crvena", "zelena", 10));
            r.Add(Wrong("crvena", "zelena", 40));
            r.Add(Drop("plava", false));
            r.Add(Drop("plava", true));
            r.Flush();
        }
        // Rows written by hand: an answer that is a number, a day that is text.
        var today = DateOnly.FromDateTime(Now.ToLocalTime().DateTime);
        // SQLite takes both rows, so it is the reading that must drop them; otherwise zuta would
        // appear among the mix-ups. A plain comparison of days would not keep the second one out,
        // because SQLite sorts text after every number and 'today' therefore counts as later than
        // since.
        Sql($"INSERT INTO events (at, day, game, kind, colour, answer, item, first, seconds) VALUES (0, {today.DayNumber}, 'door', 'WrongKey', 'zuta', 7, NULL, 0, 0)");
        Sql("INSERT INTO events (at, day, game, kind, colour, answer, item, first, seconds) VALUES (0, 'today', 'door', 'WrongKey', 'zuta', 'plava', NULL, 0, 0)");

        using var again = Record();
        var since = today.AddDays(-29);
        var mixUps = (await again.Confusions(since)).OrderBy(c => c.Colour, StringComparer.Ordinal).ToList();
        // A wrong drop on its own colour's swatch is what the drop fixture writes: counted as it is, shown as no mix-up.
        Assert.Equal([new Confusion("crvena", "zelena", 2), new Confusion("plava", "plava", 1)], mixUps);
        // Asked for straight after Add with no Flush between, so the answer must take in events
        // handed over a moment ago.
        again.Add(Wrong("zuta", "narancasta", 0));
        Assert.Contains(new Confusion("zuta", "narancasta", 1), await again.Confusions(since));
    }

    [Fact]
    public async Task AMissingFolderAndFileAreMadeAndKeptAcrossRuns()
    {
        // The record has to make the folder again itself. Dispose relies on that too, since
        // deleting a folder that is not there throws.
        Directory.Delete(dir);
        using (var r = Record())
        {
            r.Add(Drop("plava", true));
            r.Add(Drop("plava", false));
            r.Flush();
            Assert.True(r.UsesDatabase);
        }
        Assert.Equal(2, Rows());
        // The child's play is this user's only.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, Support.UnixModes.Of(DbPath));
        using (var again = Record())
        {
            // The two drops differ in kind, so they stay two tallies of one each; only events
            // alike in day, colour, kind and first try are added up.
            var tallies = (await again.Tallies());
            Assert.Equal(2, tallies.Sum(t => t.Count));
            Assert.Contains(tallies, t => t is { Colour: "plava", Kind: PlayEventKind.RightDrop, First: true, Count: 1 });
        }
        Assert.Empty(said);
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "PRAGMA user_version";
        Assert.Equal((long)ProgressDatabase.SchemaVersion, q.ExecuteScalar());
        // WAL mode is stored in the file itself, so this fresh connection sees what the record
        // chose.
        q.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", q.ExecuteScalar());
    }

    /// <summary>Events of several kinds, days and first tries; two stretches of play on one day add up.</summary>
    [Fact]
    public void TheFileTheRecordInMemoryAndTheCountsKeptUpAllAgree()
    {
        var played = new PlayEvent(Now, PlayGames.Door, PlayEventKind.Played, "", Seconds: 60);
        PlayEvent[] events =
        [
            Drop("plava", true), Drop("plava", true), Drop("plava", false), Drop("plava", true) with { First = false },
            played, played with { Seconds = 42.5 }, played with { At = Now.AddDays(-1), Game = PlayGames.Recognition, Seconds = 30 },
            Drop("zuta", true, Now.AddDays(-1)),
        ];
        // Makes sorted text of the tallies, so that the three sources can be compared whatever
        // order each gives them in. The invariant culture keeps 102.5 from being written with a
        // comma on some machines.
        static string[] Lines(IEnumerable<DayTally> tallies) =>
            [.. tallies.Select(t => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{t.Day:yyyy-MM-dd} {t.Colour} {t.Kind} {(t.First ? "first" : "again")} {t.Count} {t.Seconds}")).Order(StringComparer.Ordinal)];
        string[] kept;
        // The first lines come from the counts the open database keeps up as events are inserted.
        // Opening it again below forces a count from the rows, and MemoryPlayRecord.Tally works
        // from the events alone; all three must agree.
        using (var db = ProgressDatabase.Open(dir, Now, out _))
        {
            db.Insert(events);
            kept = Lines(db.Tallies());
        }
        using var again = ProgressDatabase.Open(dir, Now, out _);
        Assert.Equal(kept, Lines(again.Tallies()));
        Assert.Equal(kept, Lines(MemoryPlayRecord.Tally(events)));
        // The file keeps what was chosen and played with, and nothing for played time.
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly"))
        {
            c.Open();
            using var q = c.CreateCommand();
            // GetString throws on NULL, hence the ifnull. The dashes in the expected rows show
            // that played time is stored with NULL for both answer and item.
            q.CommandText = "SELECT kind, ifnull(answer, '-'), ifnull(item, '-') FROM events WHERE kind IN ('WrongDrop', 'Played') ORDER BY id";
            using var r = q.ExecuteReader();
            var rows = new List<string>();
            while (r.Read())
            {
                rows.Add($"{r.GetString(0)} {r.GetString(1)} {r.GetString(2)}");
            }
            Assert.Equal(["WrongDrop plava riba", "Played - -", "Played - -", "Played - -"], rows);
        }
        var (today, yesterday) = (played.Day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), played.Day.AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        // Today's two stretches at the door give 60 + 42.5 = 102.5 seconds under a count of 2.
        // Played time has an empty colour, which leaves two spaces in its line and sorts it before
        // the day's colours.
        Assert.Equal(
        [
            $"{yesterday}  Played again 1 30", $"{yesterday} zuta RightDrop first 1 0",
            $"{today}  Played again 2 102.5", $"{today} plava RightDrop again 1 0", $"{today} plava RightDrop first 2 0", $"{today} plava WrongDrop first 1 0",
        ], kept);
    }

    /// <summary>Garbage instead of a database, and a real database whose pages were overwritten.</summary>
    public static TheoryData<string> Damage => ["garbage", "overwritten pages"];

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task ADamagedFileIsKeptAsideAndANewOneStartedSaidOnce(string damage)
    {
        if (damage == "garbage")
        {
            // The bytes run 0, 7, 14 and so on, so the file does not even begin with SQLite's
            // header.
            File.WriteAllBytes(DbPath, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 7))]);
        }
        else
        {
            using (var r = Record())
            {
                // Enough rows to carry the file well past the 12,288 bytes that the overwriting
                // below reaches. Were it shorter, the write would only lengthen it and damage
                // little.
                foreach (var i in Enumerable.Range(0, 3000))
                {
                    r.Add(Drop("zelena", i % 2 == 0));
                }
            }
            using var f = File.OpenWrite(DbPath);
            // Skips the first 4096 bytes, which leaves the header whole: the file still looks like
            // a database, and the damage is met only when the pages behind it are read.
            f.Seek(4096, SeekOrigin.Begin);
            f.Write(new byte[8192].Select((_, i) => (byte)(255 - i)).ToArray());
        }
        var damaged = File.ReadAllBytes(DbPath);
        // Another file in the same folder, which must come through the setting aside unchanged.
        var prefs = Path.Combine(dir, "preferences.json");
        File.WriteAllText(prefs, """{"crvena":1}""");
        // The run that made the file may not add to the count: the single message asserted below
        // has to come from the opening of the damaged file.
        said.Clear();

        using (var r = Record())
        {
            r.Add(Drop("zuta", true));
            r.Add(Drop("zuta", true));
            Assert.Equal(2, (await r.Tallies()).Sum(t => t.Count));
            Assert.True(r.UsesDatabase);
        }
        // A copy set aside may have its -wal and -shm files beside it; these are filtered out so
        // that Single counts databases. The copy must match the damaged file byte for byte, so
        // nothing may try to repair it on the way.
        var aside = Assert.Single(Directory.GetFiles(dir, ProgressDatabase.FileName + ".corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(2, Rows());
        Assert.Equal("""{"crvena":1}""", File.ReadAllText(prefs));
        var message = Assert.Single(said);
        Assert.Contains(Path.GetFileName(aside), message);
    }

    [Fact]
    public async Task AFileLockedAtTheStartIsWaitedForAndTakesThePlayOnceFree()
    {
        using (var r = Record())
        {
            r.Add(Drop("crvena", true));
        }
        using var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        holder.Open();
        // In WAL mode others can go on reading while one connection writes, so the holder first
        // leaves that mode. Only then does BEGIN EXCLUSIVE shut readers out as well.
        using (var lockIt = holder.CreateCommand())
        {
            // Locked even for reading: the other program holds the whole file.
            lockIt.CommandText = "PRAGMA journal_mode = DELETE; PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
            lockIt.ExecuteNonQuery();
        }
        var watch = Stopwatch.StartNew();
        using var record = Record();
        record.Add(Drop("plava", false));
        record.Add(Drop("plava", true));
        // A wait for the locked file lasts the file's busy timeout (2 s); adding takes microseconds, so half of that
        // tells them apart however loaded the machine is (50 ms did not: a loaded machine took longer to start the thread).
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"adding waited for the locked file: {watch.ElapsedMilliseconds} ms");
        // Answered from memory while the file is out of reach, so the crvena drop already in it is
        // missing here. It joins in once the file is free: 1 row from before and the 2 waiting
        // make the 3 asserted at the end.
        var tallies = await record.Tallies();
        Assert.False(record.UsesDatabase);
        Assert.Equal(2, tallies.Sum(t => t.Count));
        Assert.All(tallies, t => Assert.Equal("plava", t.Colour));
        Assert.Contains("in use by another program", Assert.Single(said));
        // Forgetting needs the file: it says it could not, and the record still waits for the file.
        Assert.False(await record.Forget());
        Assert.Equal(2, (await record.Tallies()).Sum(t => t.Count));
        using (var release = holder.CreateCommand())
        {
            // The order matters: going back to NORMAL locking lets go of the file only at the
            // connection's next access to it, which the change of journal mode then makes.
            release.CommandText = "COMMIT; PRAGMA locking_mode = NORMAL; PRAGMA journal_mode = WAL;";
            release.ExecuteNonQuery();
        }
        holder.Close();
        // The record takes the file by itself in its own time, so the test looks again every 50 ms
        // and gives up 20 s after the watch was started.
        while (!record.UsesDatabase)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the record never took the file once it was free");
            await Task.Delay(50);
        }
        record.Flush();
        Assert.Equal(3, Rows());
        Assert.Equal(3, (await record.Tallies()).Sum(t => t.Count));
        // Taking the file later adds no second message, and a locked file is not treated as a
        // damaged one, so nothing is set aside.
        Assert.Single(said);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    /// <summary>Rows no version of the app writes (day, kind, colour, first try and seconds as SQL), each among good ones.</summary>
    public static TheoryData<string, string> BadRows => new()
    {
        { "a day before the calendar", "-5, 'RightKey', 'crvena', 1, 0" },
        { "a day after the calendar", "99999999, 'RightKey', 'crvena', 1, 0" },
        { "a day as text", "'monday', 'RightKey', 'crvena', 1, 0" },
        { "a day as a fraction", "740000.5, 'RightKey', 'crvena', 1, 0" },
        { "a first try of 10^11", "740000, 'RightKey', 'crvena', 100000000000, 0" },
        { "a first try of 2", "740000, 'RightKey', 'crvena', 2, 0" },
        { "a first try as text", "740000, 'RightKey', 'crvena', 'yes', 0" },
        { "played time below zero", "740000, 'Played', '', 0, -30" },
        { "played time of 10^12 s", "740000, 'Played', '', 0, 1e12" },
        { "played time as text", "740000, 'Played', '', 0, 'long'" },
        { "a kind as a number", "740000, '3', 'crvena', 1, 0" },
        { "a kind of two names", "740000, 'RightKey, WrongKey', 'crvena', 1, 0" },
        { "a colour as bytes", "740000, 'RightKey', X'00ff', 1, 0" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public async Task ABadRowIsLeftOutAndTheRecordGoesOn(string name, string values)
    {
        var today = DateOnly.FromDateTime(Now.DateTime);
        using (var r = Record())
        {
            r.Add(Drop("plava", true));
            r.Add(new PlayEvent(Now, PlayGames.Door, PlayEventKind.Played, "", Seconds: 45));
        }
        // Today's day number replaces 740000, so that each row is wrong in the one way its name
        // says: the fraction, for one, becomes today and a half. The time in the at column is Now,
        // which keeps the clearing of old events at opening from removing the row first.
        Sql($"INSERT INTO events (at, day, game, kind, colour, first, seconds) VALUES ({Now.ToUnixTimeMilliseconds()}, 'planted', {values.Replace("740000", today.DayNumber.ToString(System.Globalization.CultureInfo.InvariantCulture))})");
        using (var r = Record())
        {
            var tallies = await r.Tallies();
            Assert.True(r.UsesDatabase, name);
            Assert.Equal(["Played ", "RightDrop plava"], tallies.Select(t => $"{t.Kind} {t.Colour}").Order());
            // Exactly the 45 seconds of the good row: neither the -30 nor the 10^12 of a bad one
            // may leak into the sum.
            Assert.Equal(45, tallies.Sum(t => t.Seconds));
            r.Add(Drop("zuta", false));
            r.Flush();
            Assert.Equal(3, (await r.Tallies()).Sum(t => t.Count));
        }
        // Two good rows, the bad one and the new zuta drop. The bad row is skipped in reading but
        // not deleted, which is why the file holds 4 while the tallies say 3.
        Assert.Equal(4, Rows());
        Assert.Empty(said);
    }

    /// <summary>Files that cannot be a record of play of any version: they are set aside like a damaged one.</summary>
    public static TheoryData<string, string> NoRecord => new()
    {
        { "a schema version below zero", "PRAGMA user_version = -5;" },
        { "no schema version, but tables", "CREATE TABLE notes (text TEXT);" },
        { "events without their columns", "CREATE TABLE events (id INTEGER PRIMARY KEY, wholly TEXT); PRAGMA user_version = 1;" },
    };

    [Theory]
    [MemberData(nameof(NoRecord))]
    public async Task AFileThatIsNoRecordIsSetAsideAndANewOneStarted(string name, string sql)
    {
        // The filler table makes each case a real database with something in it. Without it, the
        // case that only sets a version would have no table at all.
        Sql("CREATE TABLE filler (x); " + sql);
        var before = File.ReadAllBytes(DbPath);
        using (var r = Record())
        {
            r.Add(Drop("zelena", true));
            Assert.Single(await r.Tallies());
            Assert.True(r.UsesDatabase, name);
        }
        var aside = Assert.Single(Directory.GetFiles(dir, ProgressDatabase.FileName + ".corrupt-*"));
        Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.Equal(1, Rows());
        Assert.Contains("damaged", Assert.Single(said));
    }

    [Fact]
    public void OnlyTheNewestDamagedCopiesAreKept()
    {
        // Two more old copies than may be kept, each with its -wal and -shm. The date in the name
        // puts them in order of age when sorted as text.
        var old = Enumerable.Range(1, ProgressDatabase.AsidesKept + 2).Select(i => $"{DbPath}.corrupt-202601{i:00}-000000").ToArray();
        foreach (var copy in old)
        {
            File.WriteAllText(copy, "damaged");
            File.WriteAllText(copy + "-wal", "damaged");
            File.WriteAllText(copy + "-shm", "damaged");
        }
        File.WriteAllText(DbPath, "not a database at all, but long enough to be taken for one by nobody");
        using (var db = ProgressDatabase.Open(dir, Now, out var aside))
        {
            Assert.EndsWith(".corrupt-20261201-120000", aside);
        }
        var kept = Directory.GetFiles(dir, ProgressDatabase.FileName + ".corrupt-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // The new copy counts towards the limit, so AsidesKept - 1 old ones stay. With AsidesKept
        // + 2 old and one new that means the three oldest go, each together with its two companion
        // files, and none of those may be left behind.
        string[] expected = [.. old.TakeLast(ProgressDatabase.AsidesKept - 1).SelectMany(f => new[] { f, f + "-wal", f + "-shm" }).Select(Path.GetFileName).Append("progress.db.corrupt-20261201-120000").Order(StringComparer.Ordinal)!];
        Assert.Equal(expected, kept);
    }

    [Fact]
    public async Task AReadOnlyFolderShowsItsRecordKeepsPlayInMemoryAndLeavesTheFilesUntouched()
    {
        // The first record is written inside the callback, while the folder still takes writes.
        using var folder = Support.FaultyFolder.ReadOnly(d =>
        {
            using var first = new BackgroundPlayRecord(d, _ => { }, new Support.FixedTime(Now));
            first.Add(Drop("crvena", true));
        });
        var file = Path.Combine(folder.Dir, ProgressDatabase.FileName);
        var before = Directory.GetFiles(folder.Dir).ToDictionary(f => f, File.ReadAllBytes);
        using (var r = new BackgroundPlayRecord(folder.Dir, said.Add, new Support.FixedTime(Now)))
        {
            r.Add(Drop("narancasta", false));
            // Joins both sources: crvena is read from the file, narancasta is held in memory.
            // Forget must then answer false, because the row in the file cannot be removed.
            var tallies = await r.Tallies();
            Assert.False(r.UsesDatabase);
            Assert.Equal(["crvena", "narancasta"], tallies.Select(t => t.Colour).Order());
            Assert.False(await r.Forget());
        }
        Assert.Contains("memory", Assert.Single(said));
        // Compares names as well as bytes, since reading a WAL database can by itself create -wal
        // and -shm files beside it.
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(folder.Dir).Order());
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }

    [Fact]
    public async Task AFileFromANewerVersionIsLeftAsItIs()
    {
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var q = c.CreateCommand();
            // The same odd table is set aside as damaged when its version is 1. Here the higher
            // version must be noticed before the columns are judged, or a newer app's record would
            // be moved out of its way.
            q.CommandText = $"CREATE TABLE events (id INTEGER PRIMARY KEY, wholly TEXT); PRAGMA user_version = {ProgressDatabase.SchemaVersion + 1};";
            q.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(DbPath);
        using (var r = Record())
        {
            r.Add(Drop("zuta", true));
            Assert.Single((await r.Tallies()));
            Assert.False(r.UsesDatabase);
        }
        Assert.Contains("newer", Assert.Single(said));
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public async Task OpeningDropsEventsOlderThanAYearAndRowsBeyondTheCap()
    {
        // All three are written in this run; the old one goes at the next opening, which leaves
        // the events of 300 days and 1 day ago. The opening after that allows a single row and
        // must keep the newer.
        using (var r = Record())
        {
            r.Add(Drop("plava", true, Now.AddDays(-400)));
            r.Add(Drop("plava", true, Now.AddDays(-300)));
            r.Add(Drop("plava", true, Now.AddDays(-1)));
        }
        using (var r = Record())
        {
            Assert.Equal(2, (await r.Tallies()).Sum(t => t.Count));
        }
        using (var db = ProgressDatabase.Open(dir, Now, out _, maxRows: 1))
        {
            var left = Assert.Single(db.Tallies());
            Assert.Equal(DateOnly.FromDateTime(Now.AddDays(-1).ToLocalTime().DateTime), left.Day);
        }
    }

    [Fact]
    public async Task ForgetAllLeavesNoTraceInTheFiles()
    {
        using var r = Record();
        foreach (var i in Enumerable.Range(0, 200))
        {
            r.Add(Drop("ruzicasta", true, item: "marker-animal-" + i));
        }
        // The markers have to reach the disk before they are forgotten, or the search below would
        // find nothing for the wrong reason.
        r.Flush();
        Assert.True(await r.Forget());
        Assert.Empty((await r.Tallies()));
        r.Add(Drop("plava", true));
        Assert.Single((await r.Tallies()));
        // A plain DELETE in SQLite can leave the old text in free pages and in the journal, so the
        // files' raw bytes are searched, those of -wal and -shm included. Latin-1 turns every byte
        // into one character, which lets the marker be found in binary data.
        foreach (var file in Directory.GetFiles(dir, ProgressDatabase.FileName + "*"))
        {
            Assert.DoesNotContain("marker-animal-", System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(file)));
        }
    }

    [Fact]
    public async Task AddingAnEventCostsTheCallerNoMeasurableTime()
    {
        using var r = Record();
        const int n = 20_000;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < n; i++)
        {
            r.Add(Drop("zelena", i % 3 == 0));
        }
        // Taken before Flush, so the writer's own work stays out of the figure. The count
        // afterwards shows that the speed was not bought by dropping events.
        var perEvent = watch.Elapsed.TotalMicroseconds / n;
        r.Flush();
        Assert.Equal(n, (await r.Tallies()).Sum(t => t.Count));
        // A frame lasts 16 ms; a child makes a few events a second. Even a loaded machine stays far under this.
        Assert.True(perEvent < 20, $"adding took {perEvent:0.00} µs an event");
        Console.WriteLine($"progress: adding an event took {perEvent:0.000} µs on the caller's thread");
    }

    [Fact]
    public async Task ForgetAllWhileAnotherProgramWritesForgetsNothingAndSaysSo()
    {
        using var r = Record();
        r.Add(Drop("plava", true));
        r.Flush();
        // A damaged copy from earlier also holds the child's play. It must still be there after
        // the Forget that fails and be gone after the one that succeeds.
        File.WriteAllText(DbPath + ".corrupt-20260101-000000", "old play");
        using (var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            holder.Open();
            using var lockIt = holder.CreateCommand();
            // Takes the write lock only. In WAL mode the record can still read, so the tallies go
            // on answering while the deletion cannot begin. Disposing the holder rolls its
            // transaction back and frees the file for the second try.
            lockIt.CommandText = "BEGIN IMMEDIATE;";
            lockIt.ExecuteNonQuery();
            Assert.False(await r.Forget());
            Assert.Equal(1, (await r.Tallies()).Sum(t => t.Count));
        }
        Assert.True(File.Exists(DbPath + ".corrupt-20260101-000000"));
        Assert.True(r.UsesDatabase);
        Assert.Equal(1, Rows());
        Assert.True(await r.Forget());
        Assert.Empty(await r.Tallies());
        Assert.Equal(0, Rows());
        Assert.Equal([DbPath], Directory.GetFiles(dir, ProgressDatabase.FileName + "*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")));
        // The failed Forget is told by its return value alone; no message is added for it.
        Assert.Empty(said);
    }

    [Fact]
    public async Task WithoutAFolderThePlayIsKeptInMemoryAndSaidOnce()
    {
        using var r = new BackgroundPlayRecord(null, said.Add, new Support.FixedTime(Now));
        r.Add(Drop("plava", true));
        r.Add(Drop("zuta", false));
        Assert.Equal(["plava", "zuta"], (await r.Tallies()).Select(t => t.Colour).Order());
        Assert.False(r.UsesDatabase);
        // True here, unlike with a read-only folder: all the play is in memory, so nothing is left
        // behind once that is cleared.
        Assert.True(await r.Forget());
        Assert.Empty(await r.Tallies());
        Assert.Contains("no folder", Assert.Single(said));
    }

    [Fact]
    public async Task OnceClosedTheRecordAnswersAtOnceAndForgetsNothing()
    {
        var r = Record();
        r.Add(Drop("plava", true));
        // Disposed without a Flush, so closing must write the waiting plava drop: that is the one
        // row at the end. The zuta drop comes too late and is discarded. WaitAsync turns an answer
        // that never comes into a failed test instead of a hanging one.
        r.Dispose();
        r.Add(Drop("zuta", true));
        Assert.Empty(await r.Tallies().WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.False(await r.Forget().WaitAsync(TimeSpan.FromSeconds(5)));
        r.Flush();
        Assert.Equal(1, Rows());
    }

    [Fact]
    public async Task AFileLockedDuringPlayTakesTheEventsOnceFreeWithoutBeingAsked()
    {
        // Not in a using, because the test closes the record itself further down, while the file
        // is locked.
        var r = Record();
        r.Add(Drop("plava", true));
        r.Flush();
        using var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        holder.Open();
        void Hold(string sql)
        {
            using var q = holder.CreateCommand();
            q.CommandText = sql;
            q.ExecuteNonQuery();
        }
        Hold("BEGIN IMMEDIATE;");
        r.Add(Drop("zuta", true));
        r.Add(Drop("zuta", false));
        // One event already in the file and two still waiting for the lock are counted together.
        Assert.Equal(3, (await r.Tallies()).Sum(t => t.Count));
        Hold("COMMIT;");
        // Nothing more is asked of the record: the waiting events are written all the same.
        var watch = Stopwatch.StartNew();
        // Rows reads through its own connection, so the waiting does not nudge the record into
        // writing.
        while (Rows() < 3)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "the waiting events were never written");
            await Task.Delay(50);
        }
        Assert.True(r.UsesDatabase);
        Assert.Empty(said);

        // Still locked when the app closes: what could not be written is said.
        Hold("BEGIN IMMEDIATE;");
        // This event has no later chance to be written, so closing gives it up and says how many
        // were lost. The file stays at 3 rows.
        r.Add(Drop("crvena", true));
        r.Dispose();
        Hold("COMMIT;");
        Assert.Equal(3, Rows());
        Assert.Contains("1 events could not be written before closing", Assert.Single(said));
    }

    [Fact]
    public async Task AFileThatStartsRefusingWritesDuringPlayIsGivenUpWithOneLineAndItsPlayStaysShown()
    {
        using var r = Record();
        r.Add(Drop("plava", true));
        r.Flush();
        Assert.True(r.UsesDatabase);
        // Another program makes the file refuse every new row, as a failing disk would.
        Sql("CREATE TRIGGER refuse BEFORE INSERT ON events BEGIN SELECT RAISE(FAIL, 'refused'); END;");
        r.Add(Drop("zuta", false));
        r.Add(Drop("zuta", true));
        // The play must stay whole after the change to memory: plava had been written, the two
        // zuta drops were refused, and all three are shown. The crvena drop added next is only
        // kept in memory, so the file stays at 1 row.
        var tallies = await r.Tallies();
        Assert.False(r.UsesDatabase);
        Assert.Equal(["plava", "zuta", "zuta"], tallies.Select(t => t.Colour).Order());
        r.Add(Drop("crvena", true));
        Assert.Equal(4, (await r.Tallies()).Sum(t => t.Count));
        Assert.Equal(1, Rows());
        // Three events could not be stored, yet there is one message, and it carries SQLite's own
        // error text.
        var message = Assert.Single(said);
        Assert.Contains("stopped working", message);
        Assert.Contains("refused", message);
    }

    /// <summary>A clock that fails the first time only: the record cannot be opened at the start, and can later.</summary>
    private sealed class ClockFailingOnce : TimeProvider
    {
        /// <summary>
        /// Counted with Interlocked because the clock may be read on the writer's thread.
        /// </summary>
        private int calls;

        public override DateTimeOffset GetUtcNow() =>
            Interlocked.Increment(ref calls) == 1 ? throw new InvalidOperationException("the clock is not set yet") : Now;
    }

    [Fact]
    public async Task ForgetAllTakesAFileThatFailedAtTheStartAndLaterPlayIsWrittenToIt()
    {
        using (var first = Record())
        {
            first.Add(Drop("plava", true));
        }
        said.Clear();
        using var r = new BackgroundPlayRecord(dir, said.Add, new ClockFailingOnce());
        r.Add(Drop("zuta", true));
        // Only zuta, from memory. The plava drop of the run before lies in a file that has not
        // been opened.
        Assert.Single(await r.Tallies());
        Assert.False(r.UsesDatabase);
        // Forget tries the file again, and this time the clock answers. It clears both the row in
        // the file and the drop in memory, and from then on the record writes to the file.
        Assert.True(await r.Forget());
        Assert.Empty(await r.Tallies());
        Assert.Equal(0, Rows());
        r.Add(Drop("zelena", true));
        r.Flush();
        Assert.True(r.UsesDatabase);
        Assert.Equal(1, Rows());
        Assert.Contains("cannot be used", Assert.Single(said));
    }

    [Fact]
    public void RowsStillInTheJournalOfAnotherCopyOfTheAppAreReadAndKept()
    {
        using (var db = ProgressDatabase.Open(dir, Now, out _))
        {
            db.Insert([Drop("plava", true)]);
        }
        // Stays open to the end of the test: when the last connection to a WAL database closes,
        // SQLite copies the journal into the main file and the case would be gone. Turning off the
        // automatic checkpoint keeps the zuta row in the journal for the same reason.
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var q = other.CreateCommand())
        {
            q.CommandText = $"PRAGMA wal_autocheckpoint = 0; INSERT INTO events (at, day, game, kind, colour, first) SELECT at, day, game, kind, 'zuta', first FROM events;";
            q.ExecuteNonQuery();
        }
        Assert.True(new FileInfo(DbPath + "-wal").Length > 0, "the other copy's rows are not in the journal");
        using (var db = ProgressDatabase.Open(dir, Now, out var aside))
        {
            // A journal left with rows in it is no sign of damage. Both rows are read, and the
            // insert that follows must not lose the one found only there.
            Assert.Null(aside);
            Assert.Equal(["plava", "zuta"], db.Tallies().Select(t => t.Colour).Order());
            db.Insert([Drop("crvena", true)]);
        }
        Assert.Equal(3, Rows());
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    /// <summary>A clock that fails: a fault no part of the record expects, on the writer's thread.</summary>
    private sealed class BrokenClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => throw new InvalidOperationException("the clock is broken");
    }

    [Fact]
    public async Task AnUnexpectedFaultOnTheWritersThreadStopsTheRecordWithOneLineAndPlayGoesOn()
    {
        var copy = DbPath + ".corrupt-20260101-000000";
        File.WriteAllText(copy, "old play");
        using var r = new BackgroundPlayRecord(dir, said.Add, new BrokenClock());
        r.Add(Drop("plava", true));
        r.Add(Drop("zuta", false));
        var tallies = await r.Tallies();
        Assert.False(r.UsesDatabase);
        Assert.Equal(["plava", "zuta"], tallies.Select(t => t.Colour).Order());
        // True although the clock still fails: the two drops are in memory, and the damaged copy
        // can be deleted without opening a database.
        Assert.True(await r.Forget());
        Assert.Empty(await r.Tallies());
        Assert.False(File.Exists(copy), "forgetting left a damaged copy of the child's play");
        var message = Assert.Single(said);
        Assert.StartsWith("duga: ", message);
        Assert.Contains("the clock is broken", message);
    }
}
