using System.Diagnostics;
using Duga.Desktop;
using Duga.Progress;
using Microsoft.Data.Sqlite;

namespace Duga.Tests.Progress;

/// <summary>The record of play on disk: a database that is missing, damaged, locked or read-only never stops play.</summary>
public sealed class ProgressDatabaseTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly string dir = Directory.CreateTempSubdirectory("duga-progress-").FullName;
    private readonly List<string> said = [];

    private string DbPath => Path.Combine(dir, ProgressDatabase.FileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static PlayEvent Drop(string colour, bool right, DateTimeOffset? at = null, string item = "riba") =>
        new(at ?? Now, PlayGames.Matching, right ? PlayEventKind.RightDrop : PlayEventKind.WrongDrop, colour, colour, item, true);

    private BackgroundPlayRecord Record() => new(dir, m =>
    {
        lock (said)
        {
            said.Add(m);
        }
    }, new Support.FixedTime(Now));

    private int Rows()
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT count(*) FROM events";
        return Convert.ToInt32(q.ExecuteScalar());
    }

    [Fact]
    public async Task AMissingFolderAndFileAreMadeAndKeptAcrossRuns()
    {
        Directory.Delete(dir);
        using (var r = Record())
        {
            r.Add(Drop("plava", true));
            r.Add(Drop("plava", false));
            r.Flush();
            Assert.True(r.UsesDatabase);
        }
        Assert.Equal(2, Rows());
        using (var again = Record())
        {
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
        q.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", q.ExecuteScalar());
    }

    /// <summary>Garbage instead of a database, and a real database whose pages were overwritten.</summary>
    public static TheoryData<string> Damage => ["garbage", "overwritten pages"];

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task ADamagedFileIsKeptAsideAndANewOneStartedSaidOnce(string damage)
    {
        if (damage == "garbage")
        {
            File.WriteAllBytes(DbPath, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 7))]);
        }
        else
        {
            using (var r = Record())
            {
                foreach (var i in Enumerable.Range(0, 3000))
                {
                    r.Add(Drop("zelena", i % 2 == 0));
                }
            }
            using var f = File.OpenWrite(DbPath);
            f.Seek(4096, SeekOrigin.Begin);
            f.Write(new byte[8192].Select((_, i) => (byte)(255 - i)).ToArray());
        }
        var damaged = File.ReadAllBytes(DbPath);
        var prefs = Path.Combine(dir, "preferences.json");
        File.WriteAllText(prefs, """{"crvena":1}""");
        said.Clear();

        using (var r = Record())
        {
            r.Add(Drop("zuta", true));
            r.Add(Drop("zuta", true));
            Assert.Equal(2, (await r.Tallies()).Sum(t => t.Count));
            Assert.True(r.UsesDatabase);
        }
        var aside = Assert.Single(Directory.GetFiles(dir, ProgressDatabase.FileName + ".corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(2, Rows());
        Assert.Equal("""{"crvena":1}""", File.ReadAllText(prefs));
        var message = Assert.Single(said);
        Assert.Contains(Path.GetFileName(aside), message);
    }

    [Fact]
    public async Task ALockedFileLeavesPlayInMemoryAndTheFileUntouched()
    {
        using (var r = Record())
        {
            r.Add(Drop("crvena", true));
        }
        using var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        holder.Open();
        using (var lockIt = holder.CreateCommand())
        {
            lockIt.CommandText = "PRAGMA journal_mode = DELETE; PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
            lockIt.ExecuteNonQuery();
        }
        var watch = Stopwatch.StartNew();
        using (var r = Record())
        {
            r.Add(Drop("plava", false));
            r.Add(Drop("plava", true));
            Assert.True(watch.Elapsed < TimeSpan.FromMilliseconds(50), "adding waited for the locked file");
            var tallies = (await r.Tallies());
            Assert.False(r.UsesDatabase);
            Assert.Equal(2, tallies.Sum(t => t.Count));
            Assert.All(tallies, t => Assert.Equal("plava", t.Colour));
        }
        var message = Assert.Single(said);
        Assert.Contains("memory", message);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        using (var release = holder.CreateCommand())
        {
            release.CommandText = "COMMIT; PRAGMA locking_mode = NORMAL;";
            release.ExecuteNonQuery();
        }
        holder.Close();
        Assert.Equal(1, Rows());
    }

    [Fact]
    public async Task AReadOnlyFolderShowsItsRecordKeepsPlayInMemoryAndLeavesTheFilesUntouched()
    {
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
            var tallies = await r.Tallies();
            Assert.False(r.UsesDatabase);
            Assert.Equal(["crvena", "narancasta"], tallies.Select(t => t.Colour).Order());
            Assert.False(await r.Forget());
        }
        Assert.Contains("memory", Assert.Single(said));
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
            Assert.Equal(DateOnly.FromDateTime(Now.AddDays(-1).DateTime), left.Day);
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
        r.Flush();
        Assert.True(await r.Forget());
        Assert.Empty((await r.Tallies()));
        r.Add(Drop("plava", true));
        Assert.Single((await r.Tallies()));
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
        File.WriteAllText(DbPath + ".corrupt-20260101-000000", "old play");
        using (var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            holder.Open();
            using var lockIt = holder.CreateCommand();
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
        Assert.Empty(said);
    }
}
