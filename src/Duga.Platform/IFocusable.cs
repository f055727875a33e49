namespace Duga.Platform;

/// <summary>
/// A control that says itself whether the keyboard focus (and the scanning switch) may stop on it now. Space on a
/// focused control presses and releases it at its centre, as a finger would.
/// </summary>
public interface IFocusable
{
    bool TakesFocus { get; }
}
