namespace Duga.Progress;

/// <summary>What happened in a game, as the record keeps it.</summary>
public enum PlayEventKind
{
    /// <summary>A colour name was spoken (a speaking button or a hint).</summary>
    Heard,

    /// <summary>A colour filled the recognition screen.</summary>
    Shown,
    RightDrop,
    WrongDrop,
    RightKey,
    WrongKey,
    Painted,

    /// <summary>Time spent in one game screen, in <see cref="PlayEvent.Seconds"/>.</summary>
    Played,
}
