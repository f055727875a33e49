using System.Numerics;

namespace Duga.Platform;

/// <summary>A component whose object the renderer draws moved by an offset, with everything under it (a shake, a lift).</summary>
public interface IShifts
{
    /// <summary>Canvas units, y up; zero at rest.</summary>
    Vector2 Shift { get; }
}
