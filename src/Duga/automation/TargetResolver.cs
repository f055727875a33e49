/*
 * Turns a command's target into a canvas point for the pointer commands. Point converts a window
 * point directly, and otherwise passes the name to Resolve and takes the centre of the object
 * found. Resolve looks at the live scene on each call and keeps no results, so a name follows
 * whatever is open at that moment.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Duga.Platform;

namespace Duga.Automation;

/// <summary>Finds what a command's target names: a "Type.field" reference, a path, a unique name, or a window point.</summary>
public sealed class TargetResolver(Engine engine, IAutomationSurface surface, SceneReader reader)
{
    /// <summary>A target as a canvas point: a {"x","y"} window point, or the centre of the object it names.</summary>
    public Vector2 Point(JsonNode? target)
    {
        // Made anew for each target, so it follows a change in the window's size.
        var map = new WindowMapping(surface.WindowSize.Width, surface.WindowSize.Height);
        if (target is JsonObject xy)
        {
            var x = xy["x"]?.GetValue<double>() ?? throw new AutomationException("a point needs \"x\"");
            var y = xy["y"]?.GetValue<double>() ?? throw new AutomationException("a point needs \"y\"");
            return map.ToCanvas((float)x, (float)y);
        }
        var name = target?.GetValue<string>() ?? throw new AutomationException("missing target");
        var o = Resolve(name);
        if (o.Rect is null)
        {
            throw new AutomationException($"\"{name}\" is not on the canvas");
        }
        return CanvasGeometry.Absolute(o).Centre;
    }

    public SceneObject Resolve(string name)
    {
        // With no match the default tuple comes back, whose Target is null. References are tried
        // first, so they win over an equal path or name.
        var byRef = reader.References().FirstOrDefault(r => r.Ref == name);
        if (byRef.Target is not null)
        {
            return byRef.Target;
        }
        var objects = engine.AllObjects().Where(o => !o.Destroyed).ToList();
        var byPath = objects.FirstOrDefault(o => o.Path == name);
        if (byPath is not null)
        {
            return byPath;
        }
        // A name must be unique: two objects called "Ok" are refused with their count, whereas a
        // reference or path takes its first match.
        var byName = objects.Where(o => o.Name == name).ToList();
        return byName.Count switch
        {
            1 => byName[0],
            0 => throw new AutomationException($"no object, path or reference \"{name}\""),
            _ => throw new AutomationException($"\"{name}\" names {byName.Count} objects; use its path"),
        };
    }
}
