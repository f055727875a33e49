namespace Duga.Platform;

/// <summary>A filled rounded rectangle behind other content: cards, pop-up windows, bars.</summary>
public sealed class Panel : Component
{
    public string colour = "#FFFFFF";
    public string? outline = "#3A3150";
    public float radius = 32;
    public float outlineWidth = 4;
    public bool raycastTarget = true;
}
