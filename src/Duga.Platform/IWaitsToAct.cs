namespace Duga.Platform;

/// <summary>A control that cannot act yet (a restart before the round is done): the renderer draws it faded.</summary>
public interface IWaitsToAct
{
    bool Waiting { get; }
}
