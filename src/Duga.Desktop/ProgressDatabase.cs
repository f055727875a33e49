using System.Globalization;
using Duga.Progress;
using Microsoft.Data.Sqlite;

namespace Duga.Desktop;

/// <summary>
/// The record of play in an SQLite file (WAL journal): one row per event, a schema version in the file's
/// user_version with the steps that bring an older file up to date, and at most a year of events (and a row cap
/// for a year of very busy play). Used from one thread only, the background writer's.
/// </summary>
public sealed class ProgressDatabase : IDisposable
{
    public const string FileName = "progress.db";
    public const int MaxRows = 1_000_000;
    public static readonly TimeSpan Kept = TimeSpan.FromDays(366);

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
    ];

    public static int SchemaVersion => Migrations.Length;

    private readonly SqliteConnection connection;

    /// <summary>The rows counted per day, colour, kind and first try: read once on opening and kept up with every
    /// write, so the page gets its figures without a scan of a year of rows.</summary>
    private readonly Dictionary<(DateOnly Day, string Colour, PlayEventKind Kind, bool First), (int Count, double Seconds)> tallies = [];

    private ProgressDatabase(SqliteConnection connection) => this.connection = connection;

    /// <summary>
    /// Opens the file in the folder, creating both when missing, and brings it up to date. A damaged file is moved
    /// aside (its name in <paramref name="setAside"/>) and a new one started. Throws <see cref="SqliteException"/>
    /// or <see cref="IOException"/> when the file cannot be used (locked, read-only, from a newer app).
    /// </summary>
    public static ProgressDatabase Open(string folder, DateTimeOffset now, out string? setAside, int maxRows = MaxRows)
    {
        setAside = null;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            return OpenFile(path, now, maxRows);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB)
        {
            setAside = SetAside(path, now);
            return OpenFile(path, now, maxRows);
        }
    }

    private static ProgressDatabase OpenFile(string path, DateTimeOffset now, int maxRows)
    {
        // No pooling: the file must be closed for real when it is moved aside.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            var db = new ProgressDatabase(connection);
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
            throw new SqliteException("the record of play is damaged", SQLitePCL.raw.SQLITE_CORRUPT);
        }
        var version = Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new IOException($"{FileName} was written by a newer version of the app (schema {version}); it is left as it is");
        }
        Execute("PRAGMA journal_mode = WAL");
        Execute("PRAGMA synchronous = NORMAL");
        if (version < SchemaVersion)
        {
            using var t = connection.BeginTransaction();
            for (var v = version; v < SchemaVersion; v++)
            {
                Execute(Migrations[v], t);
            }
            Execute($"PRAGMA user_version = {SchemaVersion}", t);
            t.Commit();
        }
        // Check that the file takes writes now rather than at the first event.
        Execute("DELETE FROM events WHERE at < " + (now - Kept).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        Execute($"DELETE FROM events WHERE id <= (SELECT id FROM events ORDER BY id DESC LIMIT 1 OFFSET {maxRows})");
        ReadTallies();
    }

    /// <summary>Writes the events in one transaction.</summary>
    public void Insert(IReadOnlyList<PlayEvent> events)
    {
        using var t = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = t;
        insert.CommandText = """
            INSERT INTO events (at, day, game, kind, colour, answer, item, first, seconds)
            VALUES ($at, $day, $game, $kind, $colour, $answer, $item, $first, $seconds)
            """;
        var p = new[] { "$at", "$day", "$game", "$kind", "$colour", "$answer", "$item", "$first", "$seconds" }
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
            insert.ExecuteNonQuery();
        }
        t.Commit();
        foreach (var e in events)
        {
            Count((e.Day, e.Colour, e.Kind, e.First), 1, e.Seconds);
        }
    }

    public IReadOnlyList<DayTally> Tallies() =>
        [.. tallies.Select(t => new DayTally(t.Key.Day, t.Key.Colour, t.Key.Kind, t.Key.First, t.Value.Count, t.Value.Seconds))];

    private void Count((DateOnly, string, PlayEventKind, bool) key, int count, double seconds)
    {
        var (c, s) = tallies.GetValueOrDefault(key);
        tallies[key] = (c + count, s + seconds);
    }

    private void ReadTallies()
    {
        tallies.Clear();
        using var q = connection.CreateCommand();
        q.CommandText = "SELECT day, colour, kind, first, count(*), total(seconds) FROM events GROUP BY day, colour, kind, first";
        using var r = q.ExecuteReader();
        while (r.Read())
        {
            // A kind this version does not know is left out.
            if (Enum.TryParse<PlayEventKind>(r.GetString(2), out var kind))
            {
                Count((DateOnly.FromDayNumber(r.GetInt32(0)), r.GetString(1), kind, r.GetInt32(3) != 0), r.GetInt32(4), r.GetDouble(5));
            }
        }
    }

    /// <summary>Clears every event, and rewrites the file so nothing of them stays in it.</summary>
    public void Forget()
    {
        // The rewrite lands in the journal first; the checkpoint then overwrites the old pages in the file itself.
        Execute("DELETE FROM events");
        Execute("VACUUM");
        Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        tallies.Clear();
    }

    public void Dispose() => connection.Dispose();

    /// <summary>Moves a damaged file and its journal out of the way, keeping it for whoever wants to look.</summary>
    private static string SetAside(string path, DateTimeOffset now)
    {
        SqliteConnection.ClearAllPools();
        var aside = $"{path}.corrupt-{now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        File.Move(path, aside, overwrite: true);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix, overwrite: true);
            }
        }
        return aside;
    }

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
