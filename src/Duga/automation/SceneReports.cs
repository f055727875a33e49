/*
 * Builds the JSON answers of the reading commands. Each method starts from Answers.Ok and adds its
 * own keys, so each answer also carries the open scene. Objects and components come from the
 * engine, references and field values from SceneReader, and the window size and host timings from
 * the surface. The methods finish within one step without a frame between, and Metrics can also
 * clear the figures it reports.
 */
using System.Text.Json.Nodes;
using Duga.Platform;

namespace Duga.Automation;

/// <summary>The answers that read the app: the scene tree, a component's fields, the app state, the preferences, the timings.</summary>
public sealed class SceneReports(Engine engine, IAutomationSurface surface, SceneReader reader)
{
    public JsonObject Tree()
    {
        // Gathered once for the whole tree, because each call walks the fields of all live
        // components.
        var refs = reader.References();
        var map = new WindowMapping(surface.WindowSize.Width, surface.WindowSize.Height);
        var objects = new JsonArray();
        // Hidden and inactive objects are told apart by "active", the object's own switch, and
        // "visible", which takes in its parents. An object without a Rect gets a null "rect".
        foreach (var o in engine.AllObjects())
        {
            (float X, float Y, float W, float H)? rect = o.Rect is null ? null : map.ToWindow(CanvasGeometry.Absolute(o));
            var image = o.GetComponent<Image>();
            var text = o.GetComponent<Text>();
            var dropdown = o.GetComponent<Dropdown>();
            objects.Add((JsonNode)new JsonObject
            {
                // A missing component gives null, and "text" falls back to a dropdown's caption.
                // "refs" drops repeats, since two components of one type can point at the same
                // object through the same field.
                ["path"] = o.Path,
                ["name"] = o.Name,
                ["active"] = o.ActiveSelf,
                ["visible"] = o.ShownInHierarchy,
                ["rect"] = rect is { } r
                    ? new JsonArray(JsonValue.Create(MathF.Round(r.X, 1)), JsonValue.Create(MathF.Round(r.Y, 1)),
                        JsonValue.Create(MathF.Round(r.W, 1)), JsonValue.Create(MathF.Round(r.H, 1)))
                    : null,
                ["picture"] = image?.picture?.Name,
                ["text"] = text?.text ?? dropdown?.caption,
                ["interactable"] = Interactable(o),
                ["components"] = new JsonArray(o.Components.Select(c => (JsonNode?)JsonValue.Create(c.GetType().Name)).ToArray()),
                ["refs"] = new JsonArray(refs.Where(r => r.Target == o).Select(r => (JsonNode?)JsonValue.Create(r.Ref)).Distinct().ToArray()),
                ["actions"] = new JsonArray(o.GetComponents<Button>().SelectMany(b => b.bindings)
                    .Concat(o.GetComponents<OnStart>().SelectMany(s => s.bindings))
                    .Select(b => (JsonNode?)JsonValue.Create(b.Description)).ToArray()),
            });
        }
        var result = Answers.Ok(engine);
        result["objects"] = objects;
        return result;
    }

    /// <summary>
    /// The first kind found decides, in the order button, toggle, dropdown; null means the object
    /// has none of them, as opposed to false for one that is switched off.
    /// </summary>
    private static bool? Interactable(SceneObject o) =>
        o.GetComponent<Button>() is { } b ? b.enabled && b.interactable
        : o.GetComponent<Toggle>() is { } t ? t.enabled && t.interactable
        : o.GetComponent<Dropdown>() is { } d ? d.enabled && d.interactable
        : null;

    public JsonObject ComponentFields(string type)
    {
        // Matches the plain type name without its namespace and takes the first live one, so
        // further components of the type are not reported.
        var c = reader.FindComponent(type) ?? throw new AutomationException($"no component \"{type}\" in the open scene");
        var result = Answers.Ok(engine);
        result["fields"] = SceneReader.FieldsOf(c);
        return result;
    }

    public JsonObject State()
    {
        var result = Answers.Ok(engine);
        var app = engine.Provided<IAppStateProvider>()?.AppState;
        result["app"] = app is null ? null : SceneReader.FieldsOf(app);
        var refs = reader.References();
        var playing = new JsonArray();
        foreach (var p in engine.LiveComponents().OfType<AudioPlayer>().Where(p => p.isPlaying))
        {
            // Compared with the field's value and not its object, so a field pointing at the
            // object or at another component on it does not count. A player held by two fields is
            // listed twice, and one held by none appears by its path.
            var names = refs.Where(r => ReferenceEquals(r.Value, p)).Select(r => r.Ref).ToList();
            foreach (var n in names.Count > 0 ? names : [p.gameObject.Path])
            {
                playing.Add((JsonNode?)JsonValue.Create(n));
            }
        }
        result["playing"] = playing;
        result["language"] = engine.Localisation.TryGet("lan", out var lan) ? lan : null;
        result["focus"] = engine.Focus.Focused?.Path;
        return result;
    }

    public JsonObject Prefs()
    {
        var result = Answers.Ok(engine);
        // Nested under its own key, so a preference called "ok" or "scene" cannot overwrite the
        // answer's own.
        var prefs = new JsonObject();
        foreach (var kv in engine.Prefs.Snapshot())
        {
            prefs[kv.Key] = kv.Value;
        }
        result["prefs"] = prefs;
        return result;
    }
    /// <summary>The host's timings with the engine's tap-to-sound figures; reset clears them.</summary>
    public JsonObject Metrics(bool reset)
    {
        var m = Answers.Ok(engine);
        var host = surface.Metrics(reset);
        // A JsonNode can have only one parent, so each value is removed from the host's object
        // before it joins the answer. The loop runs over a copy because removing entries would
        // upset the enumeration.
        foreach (var kv in host.ToArray())
        {
            host.Remove(kv.Key);
            m[kv.Key] = kv.Value;
        }
        m["tapToSoundMs"] = new JsonArray(engine.Metrics.TapToSoundMs.Select(v => (JsonNode?)JsonValue.Create(Math.Round(v, 3))).ToArray());
        // Cleared only after the figures have been copied, so a resetting call still returns what
        // was gathered up to then.
        if (reset)
        {
            engine.Metrics.Reset();
        }
        return m;
    }
}
