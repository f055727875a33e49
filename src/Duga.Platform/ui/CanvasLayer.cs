namespace Duga.Platform;

/// <summary>A layer that shows or hides everything under it.</summary>
public sealed class CanvasLayer : Component
{
    public bool shown
    {
        get => enabled;
        set => enabled = value;
    }
}
