namespace Duga.Progress;

/// <summary>
/// One thing the child did or heard. <see cref="Colour"/> is the colour being learned (the animal's colour in
/// matching, the door's at the door); <see cref="Answer"/> is the one the child chose (the swatch, the key);
/// <see cref="Item"/> names what was played with (the animal, the character, where a name was spoken).
/// <see cref="First"/> marks the first try at an animal or a door in its round. <see cref="Profile"/> is the child
/// who played (see <see cref="Duga.Platform.ProfileIds"/>).
/// </summary>
public sealed record PlayEvent(
    DateTimeOffset At,
    string Game,
    PlayEventKind Kind,
    string Colour,
    string? Answer = null,
    string? Item = null,
    bool First = false,
    double Seconds = 0,
    int Profile = Duga.Platform.ProfileIds.First)
{
    /// <summary>The calendar day on this device's clock, as the parent counts days.</summary>
    public DateOnly Day => DateOnly.FromDateTime(At.ToLocalTime().DateTime);
}
