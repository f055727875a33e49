/*
 * Reads come back as completed tasks with empty results, so the progress page can settle on its
 * empty state without waiting for a later frame.
 */
using Duga.Platform;

namespace Duga.Progress;

/// <summary>Keeps nothing: for runs that do not care about the record.</summary>
public sealed class NullPlayRecord : IPlayRecord
{
    public static readonly NullPlayRecord Instance = new();

    public void Add(PlayEvent e)
    {
    }

    public Task<IReadOnlyList<DayTally>> Tallies(int profile = ProfileIds.First) => Task.FromResult<IReadOnlyList<DayTally>>([]);

    public Task<IReadOnlyList<Confusion>> Confusions(DateOnly since, int profile = ProfileIds.First) => Task.FromResult<IReadOnlyList<Confusion>>([]);

    /// <summary>
    /// Runs the reader at once over no events, so an exception in it leaves this call directly.
    /// </summary>
    public Task<T> Scan<T>(Func<IEnumerable<PlayEvent>, T> read, int profile = ProfileIds.First) => Task.FromResult(read([]));

    /// <summary>
    /// True, because the progress page takes false as a failed forget.
    /// </summary>
    public Task<bool> Forget(int profile = ProfileIds.First) => Task.FromResult(true);
}
