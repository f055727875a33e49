namespace Duga.Platform;

/// <summary>A control that acts only on a press held past its threshold: a dwell on it goes on into the hold.</summary>
public interface IActsOnHold : IShowsProgress
{
    /// <summary>How long a press must be held, in milliseconds.</summary>
    int ThresholdMilliseconds { get; }

    /// <summary>A press is under way and has not acted yet.</summary>
    bool Holding { get; }
}
