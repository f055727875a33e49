using System.Numerics;

namespace Duga.Desktop;

/// <summary>
/// Every press and release of the first mouse button (or the finger the system turns into it), in order, each with
/// the pointer's place in the window at that moment. The window toolkit only reports the button's state once a frame,
/// so a click shorter than a frame vanished there.
/// </summary>
public interface IClickQueue
{
    /// <summary>The presses (true) and releases (false) since the last call, in order.</summary>
    IEnumerable<(bool Down, Vector2 Position)> Drain();
}
