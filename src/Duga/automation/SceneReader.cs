using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Duga.Platform;

namespace Duga.Automation;

/// <summary>
/// Reads the open scene in the game's own words: which component fields point at each object ("Type.field"),
/// the click bindings of the scene set-up, and any component's fields.
/// </summary>
public sealed class SceneReader(Engine engine)
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Every "Type.field" reference and the object it points at.</summary>
    public List<(string Ref, SceneObject Target, object Value)> References()
    {
        var result = new List<(string, SceneObject, object)>();
        foreach (var c in engine.LiveComponents())
        {
            foreach (var f in Fields(c.GetType(), Instance))
            {
                Add(result, $"{c.GetType().Name}.{f.Name}", f.GetValue(c));
            }
        }
        // Class-wide fields once per type; the type is taken from a component again so the kept fields stay known.
        var seen = new HashSet<Type>();
        foreach (var c in engine.LiveComponents())
        {
            var t = c.GetType();
            if (seen.Add(t))
            {
                foreach (var f in Fields(t, Static))
                {
                    Add(result, $"{t.Name}.{f.Name}", f.GetValue(null));
                }
            }
        }
        return result;
    }

    private static void Add(List<(string, SceneObject, object)> result, string name, object? value)
    {
        switch (value)
        {
            case SceneObject o when !o.Destroyed:
                result.Add((name, o, o));
                break;
            case Component c when c.gameObject is { Destroyed: false }:
                result.Add((name, c.gameObject, c));
                break;
        }
    }

    // The walk up the bases loses the annotation for the analysis, but every type on it is a component, and the
    // fields of every component are kept.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Every type walked is a Component, whose fields are kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every type walked is a Component, whose fields are kept.")]
    public static IEnumerable<FieldInfo> Fields(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type t,
        BindingFlags flags)
    {
        for (var type = t; type is not null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(flags | BindingFlags.DeclaredOnly))
            {
                if (!f.Name.Contains('<') && !f.IsLiteral)
                {
                    yield return f;
                }
            }
        }
    }

    public Component? FindComponent(string typeName) =>
        engine.LiveComponents().FirstOrDefault(c => c.GetType().Name == typeName && !c.gameObject.Destroyed);

    /// <summary>The fields of a component, instance and class-wide, as JSON values.</summary>
    public static JsonObject FieldsOf(Component c)
    {
        var o = new JsonObject();
        foreach (var f in Fields(c.GetType(), Instance))
        {
            o[f.Name] = ToJson(f.GetValue(c));
        }
        foreach (var f in Fields(c.GetType(), Static))
        {
            o[f.Name] = ToJson(f.GetValue(null));
        }
        return o;
    }

    public static JsonNode? ToJson(object? v) => v switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        // "Not yet" times are kept as NaN or -infinity, which JSON cannot hold.
        float f => float.IsFinite(f) ? JsonValue.Create(Math.Round(f, 4)) : null,
        double d => double.IsFinite(d) ? JsonValue.Create(Math.Round(d, 4)) : null,
        string s => JsonValue.Create(s),
        Vector2 p => new JsonArray(JsonValue.Create(Math.Round(p.X, 4)), JsonValue.Create(Math.Round(p.Y, 4))),
        Vector3 p => new JsonArray(JsonValue.Create(Math.Round(p.X, 4)), JsonValue.Create(Math.Round(p.Y, 4)), JsonValue.Create(Math.Round(p.Z, 4))),
        SceneObject o => JsonValue.Create(o.Path),
        Component c => c.gameObject is null ? null : JsonValue.Create(c.gameObject.Path),
        Picture p => JsonValue.Create(p.Name),
        IEnumerable e and not string => new JsonArray(e.Cast<object?>().Select(ToJson).ToArray()),
        _ => JsonValue.Create(v.ToString()),
    };
}
