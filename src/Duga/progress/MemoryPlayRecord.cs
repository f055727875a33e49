namespace Duga.Progress;

/// <summary>The record in memory: for tests, and for a run whose database cannot be used.</summary>
public sealed class MemoryPlayRecord : IPlayRecord
{
    private readonly List<PlayEvent> events = [];

    public IReadOnlyList<PlayEvent> Events
    {
        get
        {
            lock (events)
            {
                return [.. events];
            }
        }
    }

    public void Add(PlayEvent e)
    {
        lock (events)
        {
            events.Add(e);
        }
    }

    public Task<IReadOnlyList<DayTally>> Tallies() => Task.FromResult(Tally(Events));

    public Task<IReadOnlyList<Confusion>> Confusions(DateOnly since) => Task.FromResult(Confusion.Of(Events, since));

    public Task<T> Scan<T>(Func<IEnumerable<PlayEvent>, T> read) => Task.FromResult(read(Events));

    public Task<bool> Forget()
    {
        lock (events)
        {
            events.Clear();
        }
        return Task.FromResult(true);
    }

    /// <summary>Counts events the way the database counts its rows.</summary>
    public static IReadOnlyList<DayTally> Tally(IEnumerable<PlayEvent> events) =>
        [.. events.GroupBy(e => (e.Day, e.Colour, e.Kind, e.First))
            .Select(g => new DayTally(g.Key.Day, g.Key.Colour, g.Key.Kind, g.Key.First, g.Count(), g.Sum(e => e.Seconds)))];
}
