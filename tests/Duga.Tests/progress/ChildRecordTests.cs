using Duga.Desktop;
using Duga.Progress;
using Microsoft.Data.Sqlite;

namespace Duga.Tests.Progress;

/// <summary>
/// Several children in one record of play: a file from before there were several keeps every event as the first
/// child's, its step forward is all or nothing, and each child's figures, mix-ups, events and clearing are the
/// child's alone.
/// </summary>
public sealed class ChildRecordTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly string dir = Directory.CreateTempSubdirectory("duga-children-").FullName;
    private readonly List<string> said = [];

    private string DbPath => Path.Combine(dir, ProgressDatabase.FileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private BackgroundPlayRecord Record() => new(dir, m =>
    {
        lock (said)
        {
            said.Add(m);
        }
    }, new Support.FixedTime(Now));

    /// <summary>
    /// A record as the app wrote it while it had one child: the first version's table, exactly as that version made
    /// it, and its rows as that version's insert wrote them (no child column).
    /// </summary>
    private void OldFile(int events)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        Sql(c, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE events (
                id INTEGER PRIMARY KEY,
                at INTEGER NOT NULL,
                day INTEGER NOT NULL,
                game TEXT NOT NULL,
                kind TEXT NOT NULL,
                colour TEXT NOT NULL,
                answer TEXT,
                item TEXT,
                first INTEGER NOT NULL DEFAULT 0,
                seconds REAL NOT NULL DEFAULT 0);
            CREATE INDEX events_day ON events (day);
            PRAGMA user_version = 1;
            """);
        string[] kinds = ["Heard", "Shown", "RightDrop", "WrongDrop", "RightKey", "WrongKey", "Painted", "Played"];
        for (var i = 0; i < events; i++)
        {
            var at = Now.AddDays(-(i % 20)).AddMinutes(-i);
            var day = DateOnly.FromDateTime(at.ToLocalTime().DateTime).DayNumber;
            var kind = kinds[i % kinds.Length];
            Sql(c, $"INSERT INTO events (at, day, game, kind, colour, answer, item, first, seconds) VALUES ({at.ToUnixTimeMilliseconds()}, {day}, 'door', '{kind}', 'crvena', 'plava', NULL, {i % 2}, {(kind == "Played" ? 60 : 0)})");
        }
    }

    private static void Sql(SqliteConnection c, string sql)
    {
        using var q = c.CreateCommand();
        q.CommandText = sql;
        q.ExecuteNonQuery();
    }

    private T Read<T>(string sql)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        return (T)Convert.ChangeType(q.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static PlayEvent Key(string door, string key, int profile) =>
        new(Now, PlayGames.Door, door == key ? PlayEventKind.RightKey : PlayEventKind.WrongKey, door, key, null, true, 0, profile);

    [Fact]
    public async Task AnOldRecordMovesForwardWithEveryEventKeptAsTheFirstChilds()
    {
        OldFile(events: 240);
        using (var r = Record())
        {
            Assert.Equal(240, (await r.Tallies(1)).Sum(t => t.Count));
            Assert.Equal(240, await r.Scan(e => e.Count(x => x.Profile == 1), 1));
            Assert.Empty(await r.Tallies(2));
            Assert.Equal(0, await r.Scan(e => e.Count(), 2));
            Assert.True(r.UsesDatabase, string.Join("\n", said));
            r.Add(Key("zuta", "plava", 2));
            r.Flush();
        }
        Assert.Equal(ProgressDatabase.SchemaVersion, Read<long>("PRAGMA user_version"));
        Assert.Equal(240, Read<long>("SELECT count(*) FROM events WHERE profile = 1"));
        Assert.Equal(1, Read<long>("SELECT count(*) FROM events WHERE profile = 2"));
        // The next run counts the same, each child apart.
        using var again = Record();
        Assert.Equal(240, (await again.Tallies(1)).Sum(t => t.Count));
        Assert.Equal([new Confusion("zuta", "plava", 1)], await again.Confusions(DateOnly.MinValue, 2));
        Assert.DoesNotContain(await again.Confusions(DateOnly.MinValue, 1), c => c.Colour == "zuta");
    }

    /// <summary>
    /// A record written by the program as it was released before there were several children (a round of colour
    /// recognition played through its automation): every event it holds is the first child's after the step.
    /// </summary>
    [Fact]
    public async Task ARecordWrittenByTheReleaseBeforeChildrenKeepsEveryEvent()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "progress-one-child.db"), DbPath);
        Assert.Equal(1, Read<long>("PRAGMA user_version"));
        var rows = Read<long>("SELECT count(*) FROM events");
        Assert.True(rows > 0);
        var clock = new Support.FixedTime(new DateTimeOffset(2026, 12, 26, 9, 0, 0, TimeSpan.Zero));
        using (var r = new BackgroundPlayRecord(dir, said.Add, clock))
        {
            Assert.Equal(rows, (await r.Tallies(1)).Sum(t => t.Count));
            Assert.Equal(rows, await r.Scan(e => e.Count(x => x.Profile == 1), 1));
            Assert.Empty(await r.Tallies(2));
            Assert.True(r.UsesDatabase, string.Join("\n", said));
        }
        Assert.Equal(ProgressDatabase.SchemaVersion, Read<long>("PRAGMA user_version"));
        Assert.Equal(rows, Read<long>("SELECT count(*) FROM events WHERE profile = 1"));
    }

    [Fact]
    public async Task AStepForwardCutShortLeavesTheOldRecordAsItWas()
    {
        OldFile(events: 30);
        // The step's last statement fails after the others have run, as a crash between them would end it: the
        // index's name is taken by a table.
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            Sql(c, "DROP INDEX events_day; CREATE TABLE events_day (x)");
        }
        using (var r = Record())
        {
            r.Flush();
            Assert.False(r.UsesDatabase);
        }
        Assert.Equal(1, Read<long>("PRAGMA user_version"));
        Assert.Equal(0, Read<long>("SELECT count(*) FROM pragma_table_info('events') WHERE name = 'profile'"));
        Assert.Equal(30, Read<long>("SELECT count(*) FROM events"));
        // Still a record the app reads, every event the first child's.
        Assert.Equal(30, ProgressDatabase.ReadOnlyTallies(dir, unchanging: false).Where(t => t.Profile == 1).Sum(t => t.Tally.Count));

        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            Sql(c, "DROP TABLE events_day");
        }
        using var again = Record();
        Assert.Equal(30, (await again.Tallies(1)).Sum(t => t.Count));
        Assert.True(again.UsesDatabase);
    }

    [Fact]
    public async Task ClearingOneChildsRecordLeavesTheOthersWhetherWrittenOrStillWaiting()
    {
        using (var r = Record())
        {
            r.Add(Key("crvena", "crvena", 1));
            r.Add(Key("crvena", "zelena", 2));
            r.Add(Key("plava", "zuta", 3));
            r.Flush();
            // Not yet written when the clearing comes: the queue is cleared for the child alone as well.
            r.Add(Key("zelena", "zelena", 2));
            r.Add(Key("zelena", "zelena", 3));
            Assert.True(await r.Forget(2));
            Assert.Empty(await r.Tallies(2));
            Assert.Equal(2, (await r.Tallies(3)).Sum(t => t.Count));
            Assert.Equal(1, (await r.Tallies(1)).Sum(t => t.Count));
        }
        Assert.Equal(0, Read<long>("SELECT count(*) FROM events WHERE profile = 2"));
        Assert.Equal(2, Read<long>("SELECT count(*) FROM events WHERE profile = 3"));
        Assert.Equal(1, Read<long>("SELECT count(*) FROM events WHERE profile = 1"));
    }

    [Fact]
    public async Task InMemoryEachChildSeesOnlyItsOwnPlay()
    {
        var r = new MemoryPlayRecord();
        r.Add(Key("crvena", "zelena", 1));
        r.Add(Key("plava", "plava", 2));
        r.Add(Key("plava", "zuta", 2));
        Assert.Equal(["crvena"], (await r.Tallies(1)).Select(t => t.Colour));
        Assert.Equal(2, await r.Scan(e => e.Count(), 2));
        Assert.Equal([new Confusion("plava", "zuta", 1)], await r.Confusions(DateOnly.MinValue, 2));
        await r.Forget(1);
        Assert.Empty(await r.Tallies(1));
        Assert.Equal(2, r.Events.Count);
    }
}
