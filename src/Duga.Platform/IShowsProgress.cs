namespace Duga.Platform;

/// <summary>A component whose progress towards acting the renderer shows (a ring around its object).</summary>
public interface IShowsProgress
{
    /// <summary>0 when idle, up to 1 when the component acts.</summary>
    float Progress { get; }
}
