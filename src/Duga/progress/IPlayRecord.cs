using Duga.Platform;

namespace Duga.Progress;

/// <summary>
/// Where the record of play is kept, for every child of the account: an event carries its child, and each read
/// and the clearing concern one child only. Adding never blocks the caller and never fails play.
/// </summary>
public interface IPlayRecord
{
    void Add(PlayEvent e);

    /// <summary>The child's events, counted per day, colour, kind and first try: at once from memory, a moment later from a large file.</summary>
    Task<IReadOnlyList<DayTally>> Tallies(int profile);

    /// <summary>The colours the child chose instead of the one asked, from a day on: what the child mixes up.</summary>
    Task<IReadOnlyList<Confusion>> Confusions(DateOnly since, int profile);

    /// <summary>Hands every event of the child, oldest first, to the reader (off the frame for a large file) and returns what it made of them.</summary>
    Task<T> Scan<T>(Func<IEnumerable<PlayEvent>, T> read, int profile);

    /// <summary>Clears the child's record: true once nothing of it is left, false when it could not be cleared.</summary>
    Task<bool> Forget(int profile);
}
