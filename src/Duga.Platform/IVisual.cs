namespace Duga.Platform;

/// <summary>
/// A component that draws its object's own picture or text. While it is hidden, the object counts as not shown
/// (for the focus, the automation's view), though what lies under it may still be.
/// </summary>
public interface IVisual
{
    bool Visible { get; }
}
