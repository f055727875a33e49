namespace Duga.Platform;

/// <summary>A component whose object the renderer draws grown by a factor, around its centre (a gentle pulse).</summary>
public interface IPulses
{
    /// <summary>1 at rest.</summary>
    float PulseScale { get; }
}
