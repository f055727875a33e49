using System.Collections.Concurrent;
using Duga.Platform;
using Duga.Progress;
using Microsoft.Data.Sqlite;

namespace Duga.Desktop;

/// <summary>
/// The record of play kept on this device. A game's event is only queued on the frame that makes it; one
/// background thread opens the database and writes the queue in batches. While another program holds the file
/// locked the events wait (up to <see cref="MaxWaiting"/>) and are written once it lets go. When the database
/// cannot be used at all the thread says so once and keeps this run's play in memory, so play goes on and the
/// page still shows it. Nothing that goes wrong on the thread ends the app.
/// </summary>
public sealed class BackgroundPlayRecord : IPlayRecord, IDisposable
{
    /// <summary>How many events wait for a locked file: hours of busy play. Beyond it the oldest are let go.</summary>
    public const int MaxWaiting = 100_000;

    /// <summary>How often a locked file is tried again.</summary>
    private static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(1);

    private readonly BlockingCollection<Job> jobs = new(new ConcurrentQueue<Job>());
    private readonly string? folder;
    private readonly TimeProvider time;
    private readonly Action<string> say;
    private readonly Thread thread;

    // Used by the writer's thread only.
    private readonly Queue<PlayEvent> waiting = new();
    private readonly MemoryPlayRecord memory = new();
    private IReadOnlyList<(int Profile, DayTally Tally)> history = [];
    private ProgressDatabase? database;
    private bool openLater;
    private bool stopped;
    private bool said;
    private bool saidLetGo;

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

    /// <summary>True once the database is in use (false while opening, while it is locked and after it failed).</summary>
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

    public Task<IReadOnlyList<DayTally>> Tallies(int profile = ProfileIds.First) => Ask(() => Known(profile), () => []);

    /// <summary>From the file when it is in use, else from this run's play (a file only read is not searched).</summary>
    public Task<IReadOnlyList<Confusion>> Confusions(DateOnly since, int profile = ProfileIds.First) =>
        Ask<IReadOnlyList<Confusion>>(() => [.. database?.Confusions(since, profile) ?? memory.Confusions(since, profile).Result, .. Confusion.Of(Waiting(profile), since)], () => []);

    /// <summary>The file's events when it is in use, else this run's, and then what waits to be written; on the writer's thread.</summary>
    /// The reader never runs when the record cannot be read; the answer is then the type's default (null).
    public Task<T> Scan<T>(Func<IEnumerable<PlayEvent>, T> read, int profile = ProfileIds.First) =>
        Ask(() => read((database?.Events(profile) ?? memory.EventsOf(profile)).Concat(Waiting(profile))), () => default!);

    public Task<bool> Forget(int profile = ProfileIds.First) => Ask(() => ForgetAll(profile), () => false);

    /// <summary>Waits until everything queued before now is written (or waits for a locked file).</summary>
    public void Flush() => Ask(() => true, () => false).Wait();

    /// <summary>Writes what is queued and closes the file (waiting a few seconds at most).</summary>
    public void Dispose()
    {
        jobs.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>Runs the work on the writer's thread, after everything queued before it; a failure stops the database and answers with the fallback.</summary>
    private Task<T> Ask<T>(Func<T> work, Func<T> fallback)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            jobs.Add(new Job(null, () =>
            {
                try
                {
                    answer.SetResult(work());
                }
                catch (Exception e)
                {
                    Stop(e);
                    answer.SetResult(fallback());
                }
            }));
        }
        catch (InvalidOperationException)
        {
            answer.SetResult(fallback());
        }
        return answer.Task;
    }

    private void Run()
    {
        Try(Open);
        while (true)
        {
            var wait = waiting.Count > 0 || openLater ? RetryEvery : Timeout.InfiniteTimeSpan;
            if (!jobs.TryTake(out var job, wait))
            {
                if (jobs.IsCompleted)
                {
                    break;
                }
                Try(WriteWaiting);
                continue;
            }
            var next = job;
            var taken = 0;
            while (next?.Event is { } e)
            {
                Keep(e);
                next = ++taken < 1000 && jobs.TryTake(out var more) ? more : null;
            }
            Try(WriteWaiting);
            next?.Work?.Invoke();
        }
        Try(WriteWaiting);
        if (waiting.Count > 0)
        {
            Say($"{waiting.Count} events could not be written before closing, as another program held the record of play.");
        }
        Try(() => database?.Dispose());
        Volatile.Write(ref database, null);
    }

    private void Keep(PlayEvent e)
    {
        if (stopped)
        {
            memory.Add(e);
            return;
        }
        waiting.Enqueue(e);
        if (waiting.Count > MaxWaiting)
        {
            waiting.Dequeue();
            if (!saidLetGo)
            {
                saidLetGo = true;
                say($"duga: the record of play has been locked by another program for a long time; only the last {MaxWaiting} events are kept for it.");
            }
        }
    }

    private void Open()
    {
        openLater = false;
        if (folder is null)
        {
            Say("there is no folder for the record of play; this run's play is kept in memory only.");
            stopped = true;
            return;
        }
        var path = Path.Combine(folder, ProgressDatabase.FileName);
        try
        {
            Volatile.Write(ref database, ProgressDatabase.Open(folder, time.GetUtcNow(), out var aside));
            if (aside is not null)
            {
                Say($"the record of play was damaged; it was kept as {aside} and a new one started.");
            }
        }
        catch (SqliteException e) when (ProgressDatabase.IsBusy(e))
        {
            openLater = true;
            Say($"the record of play in {path} is in use by another program; this run's play waits in memory until it is free.");
            // Another program writing the file still lets it be read, so the page shows what it holds meanwhile.
            if (history.Count == 0)
            {
                try
                {
                    history = ProgressDatabase.ReadOnlyTallies(folder, unchanging: false);
                }
                catch (SqliteException)
                {
                    // Locked even for reading: the page shows this run's play until the file is free.
                }
            }
        }
        catch (UnauthorizedAccessException e)
        {
            // Shown as it is, and never written: opening it for writing would leave side files no later run can use.
            stopped = true;
            Say($"the record of play in {path} cannot be written ({e.Message}); this run's play is kept in memory only.");
            history = ProgressDatabase.ReadOnlyTallies(folder, unchanging: true);
        }
        catch (Exception e)
        {
            stopped = true;
            Say($"the record of play in {path} cannot be used ({e.Message}); this run's play is kept in memory only.");
        }
    }

    private void WriteWaiting()
    {
        if (stopped)
        {
            return;
        }
        if (database is null && openLater)
        {
            Open();
        }
        if (database is null || waiting.Count == 0)
        {
            return;
        }
        try
        {
            database.Insert([.. waiting]);
            waiting.Clear();
        }
        catch (SqliteException e) when (ProgressDatabase.IsBusy(e))
        {
            // Locked by another program: the events wait for the next try.
        }
    }

    /// <summary>What is kept now of the child: the file's figures (or what was read of it) with the events not yet written.</summary>
    private IReadOnlyList<DayTally> Known(int profile) =>
        [.. database?.Tallies(profile) ?? [.. history.Where(h => h.Profile == profile).Select(h => h.Tally), .. memory.Tallies(profile).Result],
         .. MemoryPlayRecord.Tally(Waiting(profile))];

    private List<PlayEvent> Waiting(int profile) => [.. waiting.Where(e => e.Profile == profile)];

    /// <summary>Forgets the child's events in the file, its damaged copies and this run's play of the child, or none of it when the file cannot be cleared.</summary>
    private bool ForgetAll(int profile)
    {
        if (folder is not null)
        {
            if (database is null && File.Exists(Path.Combine(folder, ProgressDatabase.FileName)))
            {
                try
                {
                    // The file was locked or failed earlier: it may take the change now.
                    Volatile.Write(ref database, ProgressDatabase.Open(folder, time.GetUtcNow(), out _));
                    stopped = openLater = false;
                }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
                {
                    return false;
                }
            }
            try
            {
                if (database is not null)
                {
                    database.Forget(profile);
                }
                else
                {
                    ProgressDatabase.ForgetSetAside(folder);
                }
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
        var others = waiting.Where(e => e.Profile != profile).ToList();
        waiting.Clear();
        foreach (var e in others)
        {
            waiting.Enqueue(e);
        }
        memory.Forget(profile);
        history = [.. history.Where(h => h.Profile != profile)];
        return true;
    }

    private void Try(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Stop(e);
        }
    }

    /// <summary>A database that fails while the app runs is given up for this run, and said once; what it held stays on the page.</summary>
    private void Stop(Exception e)
    {
        Say($"the record of play stopped working ({e.Message}); the rest of this run's play is kept in memory only.");
        if (database is { } db)
        {
            history = db.AllTallies();
            try
            {
                db.Dispose();
            }
            catch (Exception)
            {
                // Given up already.
            }
            Volatile.Write(ref database, null);
        }
        stopped = true;
        openLater = false;
        foreach (var e2 in waiting)
        {
            memory.Add(e2);
        }
        waiting.Clear();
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
