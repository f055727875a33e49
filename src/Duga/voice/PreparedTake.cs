namespace Duga.Voice;

/// <summary>A take made ready to keep: the finished clip when it held a whole word, and otherwise why not.</summary>
public readonly record struct PreparedTake(TakeOutcome Outcome, float[]? Clip)
{
    public static readonly PreparedTake NothingHeard = new(TakeOutcome.NothingHeard, null);
    public static readonly PreparedTake CutOff = new(TakeOutcome.CutOff, null);
}
