namespace Duga.Platform;

/// <summary>A component that needs frames while it says so (a sound playing), so the window does not sleep meanwhile.</summary>
public interface IKeepsAwake
{
    bool KeepsAwake { get; }
}
