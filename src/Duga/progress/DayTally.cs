namespace Duga.Progress;

/// <summary>How many events of a kind a colour had on one day (with the seconds of the played time).</summary>
public sealed record DayTally(DateOnly Day, string Colour, PlayEventKind Kind, bool First, int Count, double Seconds);
