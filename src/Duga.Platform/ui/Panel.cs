namespace Duga.Platform;

/// <summary>A filled rounded rectangle behind other content: cards, pop-up windows, bars.</summary>
public sealed class Panel : Component, IHitTarget
{
    public string colour = Palette.Card;
    public string? outline = Palette.Ink;
    public float radius = 32;
    public float outlineWidth = 4;
    public bool raycastTarget = true;

    public bool TakesHits => enabled && raycastTarget;
}
