namespace Duga.Platform;

/// <summary>A component that decides whether the pointer may land on its object or anything under it.</summary>
public interface IHitGroup
{
    bool SubtreeTakesHits { get; }
}
