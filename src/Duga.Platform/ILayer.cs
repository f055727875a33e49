namespace Duga.Platform;

/// <summary>A component that can hide its object and everything under it: from the eye, the pointer and the focus.</summary>
public interface ILayer
{
    bool HidesSubtree { get; }
}
