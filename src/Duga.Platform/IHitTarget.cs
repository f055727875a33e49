namespace Duga.Platform;

/// <summary>
/// A component that can take the pointer: while it says so, a press inside its object's rectangle lands on the
/// object, and so does not reach what lies under it.
/// </summary>
public interface IHitTarget
{
    bool TakesHits { get; }
}
