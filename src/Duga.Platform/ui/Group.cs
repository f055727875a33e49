namespace Duga.Platform;

/// <summary>Decides whether the object and everything under it can be hit by the pointer.</summary>
public sealed class Group : Component, IHitGroup
{
    public bool blocksRaycasts = true;

    bool IHitGroup.SubtreeTakesHits => blocksRaycasts;
}
