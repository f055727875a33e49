namespace Duga.Platform;

/// <summary>
/// A control that says whether it is meant for the adult beside the child (leaving the app, the settings, the
/// guide). The scanning switch passes such a control by (unless the adult asks otherwise), so a child playing with
/// one switch is never offered it; the keyboard's Tab still reaches it, since whoever uses a keyboard may be that
/// adult.
/// </summary>
public interface IAdultControl
{
    bool ForAdults { get; }
}
