namespace Duga.Platform;

/// <summary>A layer that shows or hides everything under it.</summary>
public sealed class CanvasLayer : Component, ILayer
{
    bool ILayer.HidesSubtree => !enabled;

    public bool shown
    {
        get => enabled;
        set => enabled = value;
    }
}
