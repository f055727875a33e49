using System.Globalization;
using System.Runtime.InteropServices;
using Duga.Platform;
using Duga.Progress;
using Microsoft.Data.Sqlite;

namespace Duga.Desktop;

/// <summary>
/// The record of play in an SQLite file (WAL journal): one row per event, a schema version in the file's
/// user_version with the steps that bring an older file up to date, and at most a year of events (and a row cap
/// for a year of very busy play). Used from one thread only, the background writer's.
/// </summary>
public sealed partial class ProgressDatabase : IDisposable
{
    public const string FileName = "progress.db";
    public const int MaxRows = 1_000_000;
    public static readonly TimeSpan Kept = TimeSpan.FromDays(366);

    /// <summary>How many damaged files are kept aside, as many as of the settings; older ones are removed.</summary>
    public const int AsidesKept = 5;

    private const string AsideMark = ".corrupt-";

    /// <summary>The longest stretch one row of played time may hold; a screen reports a minute at a time.</summary>
    private const double MaxSeconds = 24 * 60 * 60;

    /// <summary>Step i brings a file of version i to version i + 1; a new file runs them all.</summary>
    private static readonly string[] Migrations =
    [
        """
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
        """,
        // Several children share the account: every event kept until now is the first child's. The day's index
        // becomes the child's and the day's, so a write still keeps one index up to date.
        """
        ALTER TABLE events ADD COLUMN profile INTEGER NOT NULL DEFAULT 1;
        DROP INDEX IF EXISTS events_day;
        CREATE INDEX events_day ON events (profile, day);
        """,
    ];

    private static readonly string[] Columns = ["id", "at", "day", "game", "kind", "colour", "answer", "item", "first", "seconds"];

    /// <summary>
    /// The rows the page counts, summed in the file per child (a file from before there were several is all the
    /// first child's): a row whose values no version of the app writes (a day out of
    /// the calendar, a first try that is neither 0 nor 1, played time below zero or beyond a day, a value of the
    /// wrong type) is left out, so one bad row costs only itself.
    /// </summary>
    private static string TallyQuery(bool profiles) => string.Create(CultureInfo.InvariantCulture, $"""
        SELECT {(profiles ? "profile" : "1")}, day, colour, kind, first, count(*), total(seconds) FROM events
        WHERE {(profiles ? "typeof(profile) = 'integer' AND " : "")}typeof(day) = 'integer' AND day BETWEEN {DateOnly.MinValue.DayNumber} AND {DateOnly.MaxValue.DayNumber}
          AND typeof(colour) = 'text' AND typeof(kind) = 'text' AND typeof(first) = 'integer' AND first IN (0, 1)
          AND typeof(seconds) IN ('integer', 'real') AND seconds BETWEEN 0 AND {MaxSeconds}
        GROUP BY 1, day, colour, kind, first
        """);

    /// <summary>The kinds by the exact names the file holds (parsing would also take "3" or "Heard, Shown" for one).</summary>
    private static readonly Dictionary<string, PlayEventKind> Kinds = Enum.GetValues<PlayEventKind>().ToDictionary(k => k.ToString(), StringComparer.Ordinal);

    public static int SchemaVersion => Migrations.Length;

    private readonly SqliteConnection connection;
    private readonly string folder;

    /// <summary>The rows counted per day, colour, kind and first try: read once on opening and kept up with every
    /// write, so the page gets its figures without a scan of a year of rows.</summary>
    private readonly Dictionary<(int Profile, DateOnly Day, string Colour, PlayEventKind Kind, bool First), (int Count, double Seconds)> tallies = [];

    private ProgressDatabase(SqliteConnection connection, string folder)
    {
        this.connection = connection;
        this.folder = folder;
    }

    /// <summary>
    /// Opens the file in the folder, creating both when missing (the file readable by this user only), and brings it
    /// up to date. A damaged file, or one that makes no sense as a record, is moved aside (its name in
    /// <paramref name="setAside"/>) and a new one started. Throws <see cref="SqliteException"/> when the file cannot
    /// be used now (locked, from a newer app), <see cref="UnauthorizedAccessException"/> when this user may not write
    /// it (nothing is opened then, so no side file is left behind), or <see cref="IOException"/>.
    /// </summary>
    public static ProgressDatabase Open(string folder, DateTimeOffset now, out string? setAside, int maxRows = MaxRows)
    {
        setAside = null;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        CheckWritable(path);
        CreatePrivate(path);
        try
        {
            return OpenFile(path, now, maxRows);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB)
        {
            setAside = SetAside(path, now);
            CreatePrivate(path);
            return OpenFile(path, now, maxRows);
        }
    }

    /// <summary>
    /// The figures of a file that cannot be opened for writing, only read: empty when there is no file. A file this
    /// user may not write is read as <paramref name="unchanging"/>, so that nothing is written beside it (no
    /// shared-memory file); one that another program is writing is read as it stands.
    /// </summary>
    public static IReadOnlyList<(int Profile, DayTally Tally)> ReadOnlyTallies(string folder, bool unchanging)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return [];
        }
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = unchanging ? new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" : path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        connection.Open();
        return Read(connection);
    }

    /// <summary>True when the error only means another program holds the file for now: trying again later may work.</summary>
    public static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xff) is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED;

    private static ProgressDatabase OpenFile(string path, DateTimeOffset now, int maxRows)
    {
        // No pooling: the file must be closed for real when it is moved aside.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            // How long a statement waits for another program's lock before it gives up (the writer tries again later).
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            var db = new ProgressDatabase(connection, Path.GetDirectoryName(path)!);
            db.Prepare(now, maxRows);
            return db;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Prepare(DateTimeOffset now, int maxRows)
    {
        Execute("PRAGMA busy_timeout = 2000");
        if (Scalar("PRAGMA quick_check") is not "ok")
        {
            throw Damaged("the record of play is damaged");
        }
        var version = Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new IOException($"{FileName} was written by a newer version of the app (schema {version}); it is left as it is");
        }
        // No version of the app writes these: a file such as this is not a record of play.
        if (version < 0 || version == 0 && Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture) > 0)
        {
            throw Damaged($"the record of play has schema {version} with tables in it");
        }
        // Checked before anything is written, so a file set aside is kept as it was found.
        if (version > 0)
        {
            CheckColumns(version);
        }
        Execute("PRAGMA journal_mode = WAL");
        Execute("PRAGMA synchronous = NORMAL");
        if (version < SchemaVersion)
        {
            using var t = connection.BeginTransaction();
            for (var v = (int)version; v < SchemaVersion; v++)
            {
                Execute(Migrations[v], t);
            }
            Execute($"PRAGMA user_version = {SchemaVersion}", t);
            t.Commit();
        }
        // Check that the file takes writes now rather than at the first event.
        Execute("DELETE FROM events WHERE at < " + (now - Kept).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        Execute($"DELETE FROM events WHERE id <= (SELECT id FROM events ORDER BY id DESC LIMIT 1 OFFSET {maxRows})");
        tallies.Clear();
        foreach (var (profile, t) in Read(connection))
        {
            Count((profile, t.Day, t.Colour, t.Kind, t.First), t.Count, t.Seconds);
        }
    }

    private void CheckColumns(long version)
    {
        using var q = connection.CreateCommand();
        q.CommandText = "SELECT name FROM pragma_table_info('events')";
        using var r = q.ExecuteReader();
        var found = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (r.Read())
        {
            found.Add(r.GetString(0));
        }
        // The child's column came with the second version.
        if (!Columns.All(found.Contains) || version >= 2 && !found.Contains("profile"))
        {
            throw Damaged("the record of play has no table of events the app can read");
        }
    }

    private static SqliteException Damaged(string message) => new(message, SQLitePCL.raw.SQLITE_CORRUPT);

    /// <summary>Writes the events in one transaction.</summary>
    public void Insert(IReadOnlyList<PlayEvent> events)
    {
        using var t = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = t;
        insert.CommandText = """
            INSERT INTO events (at, day, game, kind, colour, answer, item, first, seconds, profile)
            VALUES ($at, $day, $game, $kind, $colour, $answer, $item, $first, $seconds, $profile)
            """;
        var p = new[] { "$at", "$day", "$game", "$kind", "$colour", "$answer", "$item", "$first", "$seconds", "$profile" }
            .Select(n => insert.Parameters.Add(new SqliteParameter { ParameterName = n })).ToArray();
        foreach (var e in events)
        {
            p[0].Value = e.At.ToUnixTimeMilliseconds();
            p[1].Value = e.Day.DayNumber;
            p[2].Value = e.Game;
            p[3].Value = e.Kind.ToString();
            p[4].Value = e.Colour;
            p[5].Value = (object?)e.Answer ?? DBNull.Value;
            p[6].Value = (object?)e.Item ?? DBNull.Value;
            p[7].Value = e.First ? 1 : 0;
            p[8].Value = e.Seconds;
            p[9].Value = e.Profile;
            insert.ExecuteNonQuery();
        }
        t.Commit();
        foreach (var e in events)
        {
            Count((e.Profile, e.Day, e.Colour, e.Kind, e.First), 1, e.Seconds);
        }
    }

    /// <summary>Every event of the child that makes sense, oldest first, read row by row (a year of play is never held at once).</summary>
    public IEnumerable<PlayEvent> Events(int profile = ProfileIds.First)
    {
        using var q = connection.CreateCommand();
        q.CommandText = string.Create(CultureInfo.InvariantCulture, $"""
            SELECT at, game, kind, colour, answer, item, first, seconds FROM events
            WHERE typeof(at) = 'integer' AND typeof(game) = 'text' AND typeof(kind) = 'text' AND typeof(colour) = 'text'
              AND typeof(first) = 'integer' AND first IN (0, 1)
              AND typeof(seconds) IN ('integer', 'real') AND seconds BETWEEN 0 AND {MaxSeconds}
              AND profile = $profile
            ORDER BY id
            """);
        q.Parameters.AddWithValue("$profile", profile);
        using var r = q.ExecuteReader();
        while (r.Read())
        {
            if (!Kinds.TryGetValue(r.GetString(2), out var kind) || r.GetInt64(0) is < -62135596800000 or > 253402300799999)
            {
                continue;
            }
            yield return new PlayEvent(
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(0)), r.GetString(1), kind, r.GetString(3),
                r.IsDBNull(4) ? null : Convert.ToString(r.GetValue(4), CultureInfo.InvariantCulture),
                r.IsDBNull(5) ? null : Convert.ToString(r.GetValue(5), CultureInfo.InvariantCulture),
                r.GetInt64(6) == 1, r.GetDouble(7), profile);
        }
    }

    /// <summary>The wrong drops and keys from a day on, counted per asked and chosen colour; rows that make no sense are left out.</summary>
    public IReadOnlyList<Confusion> Confusions(DateOnly since, int profile = ProfileIds.First)
    {
        using var q = connection.CreateCommand();
        q.CommandText = """
            SELECT colour, answer, count(*) FROM events
            WHERE kind IN ('WrongDrop', 'WrongKey') AND typeof(day) = 'integer' AND day >= $since
              AND typeof(colour) = 'text' AND typeof(answer) = 'text' AND profile = $profile
            GROUP BY colour, answer
            """;
        q.Parameters.AddWithValue("$since", since.DayNumber);
        q.Parameters.AddWithValue("$profile", profile);
        using var r = q.ExecuteReader();
        var list = new List<Confusion>();
        while (r.Read())
        {
            list.Add(new Confusion(r.GetString(0), r.GetString(1), (int)Math.Min(r.GetInt64(2), int.MaxValue)));
        }
        return list;
    }

    public IReadOnlyList<DayTally> Tallies(int profile = ProfileIds.First) => [.. AllTallies().Where(t => t.Profile == profile).Select(t => t.Tally)];

    /// <summary>Every child's figures.</summary>
    public IReadOnlyList<(int Profile, DayTally Tally)> AllTallies() =>
        [.. tallies.Select(t => (t.Key.Profile, new DayTally(t.Key.Day, t.Key.Colour, t.Key.Kind, t.Key.First, t.Value.Count, t.Value.Seconds)))];

    private void Count((int, DateOnly, string, PlayEventKind, bool) key, int count, double seconds)
    {
        var (c, s) = tallies.GetValueOrDefault(key);
        tallies[key] = (c + count, s + seconds);
    }

    private static List<(int Profile, DayTally Tally)> Read(SqliteConnection connection)
    {
        var list = new List<(int, DayTally)>();
        using var q = connection.CreateCommand();
        q.CommandText = TallyQuery(HasProfiles(connection));
        using var r = q.ExecuteReader();
        while (r.Read())
        {
            // A kind this version does not know is left out, and so is a child no version numbers so.
            if (Kinds.TryGetValue(r.GetString(3), out var kind) && r.GetInt64(0) is >= ProfileIds.First and <= ProfileIds.Most)
            {
                var count = (int)Math.Min(r.GetInt64(5), int.MaxValue);
                list.Add(((int)r.GetInt64(0), new DayTally(DateOnly.FromDayNumber((int)r.GetInt64(1)), r.GetString(2), kind, r.GetInt64(4) != 0, count, r.GetDouble(6))));
            }
        }
        return list;
    }

    /// <summary>Whether the events carry their child (a file read only may be from before there were several).</summary>
    private static bool HasProfiles(SqliteConnection connection)
    {
        using var q = connection.CreateCommand();
        q.CommandText = "SELECT count(*) FROM pragma_table_info('events') WHERE name = 'profile'";
        return Convert.ToInt64(q.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// Clears the child's events, rewrites the file so nothing of them stays in it, and removes the damaged copies
    /// kept aside, which hold the same child's play (and may hold the others', but no run reads them). Throws when
    /// any of it could not be done.
    /// </summary>
    public void Forget(int profile = ProfileIds.First)
    {
        using (var c = connection.CreateCommand())
        {
            c.CommandText = "DELETE FROM events WHERE profile = $profile";
            c.Parameters.AddWithValue("$profile", profile);
            c.ExecuteNonQuery();
        }
        foreach (var key in tallies.Keys.Where(k => k.Profile == profile).ToList())
        {
            tallies.Remove(key);
        }
        // The rewrite lands in the journal first; the checkpoint then overwrites the old pages in the file itself.
        Execute("VACUUM");
        using (var c = connection.CreateCommand())
        {
            c.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var r = c.ExecuteReader();
            if (r.Read() && r.GetInt64(0) != 0)
            {
                throw new SqliteException("another program is reading the record of play", SQLitePCL.raw.SQLITE_BUSY);
            }
        }
        ForgetSetAside(folder);
    }

    /// <summary>Removes every damaged copy kept aside in the folder, with its side files.</summary>
    public static void ForgetSetAside(string folder)
    {
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder, FileName + AsideMark + "*"))
            {
                File.Delete(file);
            }
        }
    }

    public void Dispose() => connection.Dispose();

    /// <summary>
    /// Moves a damaged file and its journal out of the way, keeping it for whoever wants to look, and keeps only
    /// the newest few such copies.
    /// </summary>
    private static string SetAside(string path, DateTimeOffset now)
    {
        SqliteConnection.ClearAllPools();
        var stamp = $"{path}{AsideMark}{now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var aside = stamp;
        // A second damaged file in the same second keeps the first copy.
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{stamp}-{n}";
        }
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix, overwrite: true);
            }
        }
        var folder = Path.GetDirectoryName(path)!;
        var copies = Directory.GetFiles(folder, FileName + AsideMark + "*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
            .OrderByDescending(f => f, StringComparer.Ordinal);
        foreach (var old in copies.Where(f => f != aside).Skip(AsidesKept - 1))
        {
            foreach (var file in new[] { old, old + "-wal", old + "-shm" })
            {
                TryDelete(file);
            }
        }
        return aside;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next time.
        }
    }

    /// <summary>
    /// Makes a missing file empty (SQLite takes an empty file for a new database) with room for this user only;
    /// SQLite gives its journal and shared-memory files the mode of the file, so they are private too.
    /// </summary>
    private static void CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path))
        {
            return;
        }
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another copy of the app made it first.
        }
    }

    /// <summary>
    /// Refuses a file this user may not write before SQLite opens it: SQLite would open it read-only and make a
    /// shared-memory file with the same read-only mode beside it, which no later run could open for writing even
    /// once the file itself is writable again. A side file left so by such a run is removed when it holds nothing
    /// (no copy of the app can be using a shared-memory file it cannot write).
    /// </summary>
    private static void CheckWritable(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = Path.GetDirectoryName(path)!;
        if (!MayWrite(folder, folder: true) || File.Exists(path) && !MayWrite(path))
        {
            throw new UnauthorizedAccessException($"{path} cannot be written");
        }
        foreach (var suffix in new[] { "-shm", "-wal" })
        {
            var side = path + suffix;
            if (File.Exists(side) && !MayWrite(side))
            {
                if (suffix == "-wal" && new FileInfo(side).Length > 0)
                {
                    throw new UnauthorizedAccessException($"{side} cannot be written");
                }
                File.Delete(side);
            }
        }
    }

    private static bool MayWrite(string path, bool folder = false) => Access(path, folder ? 3 : 2) == 0;

    /// <summary>access(2): whether this process may write (2) or write and enter (3) the path, as the kernel decides.</summary>
    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);

    private void Execute(string sql, SqliteTransaction? t = null)
    {
        using var c = connection.CreateCommand();
        c.CommandText = sql;
        c.Transaction = t;
        c.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var c = connection.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }
}
