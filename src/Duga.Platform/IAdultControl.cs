namespace Duga.Platform;

/// <summary>
/// A control meant for the adult beside the child: leaving the app, the settings, the guide. The scanning switch
/// passes it by (unless the adult asks otherwise), so a child playing with one switch is never offered it; the
/// keyboard's Tab still reaches it, since whoever uses a keyboard may be that adult.
/// </summary>
public interface IAdultControl
{
}
