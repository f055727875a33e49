namespace Duga.Progress;

/// <summary>
/// One colour on the progress page. <see cref="Tries"/> counts first tries at an animal or a door, and
/// <see cref="RightFirst"/> those that were right; <see cref="Days"/> holds them for each of the last 30 days,
/// the oldest first. <see cref="Shown"/> counts the times it filled the recognition screen and <see cref="Painted"/>
/// the paintings finished in it.
/// </summary>
public sealed record ColourProgress(
    string Colour,
    Counts Heard,
    Counts Tries,
    Counts RightFirst,
    ProgressVerdict Verdict,
    IReadOnlyList<(int Tries, int Right)> Days,
    Counts Shown = default,
    Counts Painted = default);
