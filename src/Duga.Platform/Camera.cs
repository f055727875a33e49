using System.Numerics;

namespace Duga.Platform;

/// <summary>
/// The main camera: maps the scene's world to the canvas. "Screen" points here are canvas points (y up); the
/// world point at the camera's x, y is shown at the canvas centre, scaled by canvas units per world unit.
/// </summary>
public sealed class Camera : Component
{
    public float UnitsPerWorldUnit = 1;

    public static Camera Default { get; } = CreateDefault();

    private static Camera CreateDefault()
    {
        var o = new SceneObject("Default Camera") { Position = new Vector3(0, 0, -10) };
        return o.Add(new Camera());
    }

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var p = gameObject.Position;
        return new Vector3(
            p.X + (screen.X - CanvasGeometry.Width / 2) / UnitsPerWorldUnit,
            p.Y + (screen.Y - CanvasGeometry.Height / 2) / UnitsPerWorldUnit,
            p.Z + screen.Z);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var p = gameObject.Position;
        return new Vector3(
            (world.X - p.X) * UnitsPerWorldUnit + CanvasGeometry.Width / 2,
            (world.Y - p.Y) * UnitsPerWorldUnit + CanvasGeometry.Height / 2,
            world.Z - p.Z);
    }
}
