namespace Duga.Progress;

/// <summary>Where the record of play is kept. Adding never blocks the caller and never fails play.</summary>
public interface IPlayRecord
{
    void Add(PlayEvent e);

    /// <summary>Everything kept, counted per day, colour, kind and first try.</summary>
    IReadOnlyList<DayTally> Tallies();

    /// <summary>Clears the whole record.</summary>
    void Forget();
}
