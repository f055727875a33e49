namespace Duga.Platform;

/// <summary>Decides whether the object and everything under it can be hit by the pointer.</summary>
public sealed class Group : Component
{
    public bool blocksRaycasts = true;
}
