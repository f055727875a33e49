namespace Duga.Progress;

/// <summary>Where the record of play is kept. Adding never blocks the caller and never fails play.</summary>
public interface IPlayRecord
{
    void Add(PlayEvent e);

    /// <summary>Everything kept, counted per day, colour, kind and first try: at once from memory, a moment later from a large file.</summary>
    Task<IReadOnlyList<DayTally>> Tallies();

    /// <summary>The colours chosen instead of the one asked, from a day on: what the child mixes up.</summary>
    Task<IReadOnlyList<Confusion>> Confusions(DateOnly since);

    /// <summary>Hands every event kept, oldest first, to the reader (off the frame for a large file) and returns what it made of them.</summary>
    Task<T> Scan<T>(Func<IEnumerable<PlayEvent>, T> read);

    /// <summary>Clears the whole record: true once nothing of it is left, false when it could not be cleared.</summary>
    Task<bool> Forget();
}
