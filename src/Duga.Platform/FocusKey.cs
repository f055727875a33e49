namespace Duga.Platform;

/// <summary>What the keyboard or a switch asks of the screen.</summary>
public enum FocusKey
{
    Next,
    Previous,
    ActivateDown,
    ActivateUp,
    Cancel,
}
