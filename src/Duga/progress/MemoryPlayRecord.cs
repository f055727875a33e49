using Duga.Platform;

namespace Duga.Progress;

/// <summary>The record in memory: for tests, and for a run whose database cannot be used.</summary>
public sealed class MemoryPlayRecord : IPlayRecord
{
    private readonly List<PlayEvent> events = [];

    /// <summary>Every child's events.</summary>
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

    public IReadOnlyList<PlayEvent> EventsOf(int profile) => [.. Events.Where(e => e.Profile == profile)];

    public void Add(PlayEvent e)
    {
        lock (events)
        {
            events.Add(e);
        }
    }

    public Task<IReadOnlyList<DayTally>> Tallies(int profile = ProfileIds.First) => Task.FromResult(Tally(EventsOf(profile)));

    public Task<IReadOnlyList<Confusion>> Confusions(DateOnly since, int profile = ProfileIds.First) => Task.FromResult(Confusion.Of(EventsOf(profile), since));

    public Task<T> Scan<T>(Func<IEnumerable<PlayEvent>, T> read, int profile = ProfileIds.First) => Task.FromResult(read(EventsOf(profile)));

    public Task<bool> Forget(int profile = ProfileIds.First)
    {
        lock (events)
        {
            events.RemoveAll(e => e.Profile == profile);
        }
        return Task.FromResult(true);
    }

    /// <summary>Counts events the way the database counts its rows (the caller picks the child's).</summary>
    public static IReadOnlyList<DayTally> Tally(IEnumerable<PlayEvent> events) =>
        [.. events.GroupBy(e => (e.Day, e.Colour, e.Kind, e.First))
            .Select(g => new DayTally(g.Key.Day, g.Key.Colour, g.Key.Kind, g.Key.First, g.Count(), g.Sum(e => e.Seconds)))];
}
