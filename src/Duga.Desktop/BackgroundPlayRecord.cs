using System.Collections.Concurrent;
using Duga.Progress;
using Microsoft.Data.Sqlite;

namespace Duga.Desktop;

/// <summary>
/// The record of play kept on this device. A game's event is only queued on the frame that makes it; one
/// background thread opens the database and writes the queue in batches. When the database cannot be used the
/// thread says so once and keeps this run's play in memory, so play goes on and the page still shows it.
/// </summary>
public sealed class BackgroundPlayRecord : IPlayRecord, IDisposable
{
    /// <summary>How long the page waits for its figures before it shows what it has (nothing).</summary>
    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(5);

    private readonly BlockingCollection<Job> jobs = new(new ConcurrentQueue<Job>());
    private readonly MemoryPlayRecord memory = new();
    private readonly string? folder;
    private readonly TimeProvider time;
    private readonly Action<string> say;
    private readonly Thread thread;
    private ProgressDatabase? database;
    private bool said;

    private sealed record Job(PlayEvent? Event, Action? Work);

    /// <summary>Starts the writer on the folder; without one the record stays in memory.</summary>
    public BackgroundPlayRecord(string? folder, Action<string> say, TimeProvider? time = null)
    {
        this.folder = folder;
        this.say = say;
        this.time = time ?? TimeProvider.System;
        thread = new Thread(Run) { IsBackground = true, Name = "play record", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>True once the database is in use (false while opening and after it failed).</summary>
    public bool UsesDatabase => Volatile.Read(ref database) is not null;

    public void Add(PlayEvent e)
    {
        try
        {
            jobs.Add(new Job(e, null));
        }
        catch (InvalidOperationException)
        {
            // Closing: the app is quitting and this event comes too late to keep.
        }
    }

    public IReadOnlyList<DayTally> Tallies() => Ask(() => database?.Tallies() ?? memory.Tallies()) ?? [];

    public void Forget() => Ask(() =>
    {
        memory.Forget();
        database?.Forget();
        return true;
    });

    /// <summary>Waits until everything queued before now is written.</summary>
    public void Flush() => Ask(() => true);

    /// <summary>Writes what is queued and closes the file (waiting a few seconds at most).</summary>
    public void Dispose()
    {
        jobs.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>Runs the work on the writer's thread, after everything queued before it; null on a failure or timeout.</summary>
    private T? Ask<T>(Func<T> work)
    {
        var answer = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            jobs.Add(new Job(null, () =>
            {
                try
                {
                    answer.SetResult(Guard(work));
                }
                catch (Exception e)
                {
                    answer.SetException(e);
                }
            }));
        }
        catch (InvalidOperationException)
        {
            return default;
        }
        return answer.Task.Wait(AskTimeout) ? answer.Task.Result : default;
    }

    private void Run()
    {
        Open();
        var batch = new List<PlayEvent>();
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            var next = job;
            while (next?.Event is { } e)
            {
                batch.Add(e);
                next = batch.Count < 1000 && jobs.TryTake(out var more) ? more : null;
            }
            Write(batch);
            batch.Clear();
            next?.Work?.Invoke();
        }
        database?.Dispose();
        database = null;
    }

    private void Open()
    {
        if (folder is null)
        {
            Say("there is no folder for the record of play; this run's play is kept in memory only.");
            return;
        }
        try
        {
            Volatile.Write(ref database, ProgressDatabase.Open(folder, time.GetUtcNow(), out var aside));
            if (aside is not null)
            {
                Say($"the record of play was damaged; it was kept as {aside} and a new one started.");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Say($"the record of play in {Path.Combine(folder, ProgressDatabase.FileName)} cannot be used ({e.Message}); this run's play is kept in memory only.");
        }
    }

    private void Write(List<PlayEvent> batch)
    {
        if (batch.Count == 0)
        {
            return;
        }
        if (database is not null && Guard(() => database.Insert(batch)))
        {
            return;
        }
        foreach (var e in batch)
        {
            memory.Add(e);
        }
    }

    private bool Guard(Action write) => Guard(() =>
    {
        write();
        return true;
    });

    /// <summary>A database that fails while the app runs is given up for this run, and said once.</summary>
    private T? Guard<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Say($"the record of play stopped working ({e.Message}); the rest of this run's play is kept in memory only.");
            database?.Dispose();
            Volatile.Write(ref database, null);
            return default;
        }
    }

    private void Say(string message)
    {
        if (!said)
        {
            said = true;
            say("duga: " + message);
        }
    }
}
