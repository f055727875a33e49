using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Duga.Platform;

namespace Duga.Automation;

/// <summary>
/// The automation protocol: one JSON command per line, one JSON answer per command. A command runs as a sequence
/// of steps; the host runs one frame after each step, so injected input travels the same path as a finger.
/// </summary>
public sealed class AutomationSession(Engine engine, IAutomationSurface surface)
{
    private readonly SceneReader reader = new(engine);
    private Vector2 lastPointer;

    /// <summary>Set once a quit command has been answered.</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>Runs one command line. Each yielded step asks the host for one frame; the answer comes last.</summary>
    public IEnumerable<bool> Run(string line, Action<string> answer)
    {
        JsonObject? command = null;
        string? error = null;
        try
        {
            command = JsonNode.Parse(line) as JsonObject;
            if (command is null)
            {
                error = "a command is a JSON object";
            }
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
        }
        if (command is null)
        {
            answer(Error(error ?? "empty command"));
            yield break;
        }
        IEnumerator<bool>? steps = null;
        JsonObject? result = null;
        try
        {
            steps = Execute(command, r => result = r).GetEnumerator();
        }
        catch (AutomationException e)
        {
            error = e.Message;
        }
        while (steps is not null)
        {
            bool more;
            try
            {
                more = steps.MoveNext();
            }
            catch (AutomationException e)
            {
                error = e.Message;
                break;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
            {
                error = e.GetType().Name + ": " + e.Message;
                break;
            }
            if (!more)
            {
                break;
            }
            yield return true;
        }
        answer(error is not null ? Error(error) : (result ?? Ok()).ToJsonString());
    }

    private static string Error(string message) => new JsonObject { ["ok"] = false, ["error"] = message }.ToJsonString();

    private JsonObject Ok() => new() { ["ok"] = true, ["scene"] = engine.ActiveScene?.Name };

    private IEnumerable<bool> Execute(JsonObject c, Action<JsonObject> done)
    {
        var cmd = c["cmd"]?.GetValue<string>() ?? throw new AutomationException("missing \"cmd\"");
        switch (cmd)
        {
            case "scene":
                done(Ok());
                break;
            case "tree":
                done(Tree());
                break;
            case "component":
                done(ComponentFields(Str(c, "type")));
                break;
            case "state":
                done(State());
                break;
            case "prefs":
                done(Prefs());
                break;
            case "tap":
                foreach (var s in Tap(Point(c["target"]), Touches(c)))
                {
                    yield return s;
                }
                done(Ok());
                break;
            case "down":
                Press(Point(c["target"]), Touches(c));
                yield return true;
                done(Ok());
                break;
            case "up":
                engine.Input.Enqueue(new PointerInput(PointerAction.Up, lastPointer, 0));
                yield return true;
                done(Ok());
                break;
            case "move":
                var to = Point(c["target"]);
                lastPointer = to;
                engine.Input.Enqueue(new PointerInput(PointerAction.Move, to, Touches(c)));
                yield return true;
                done(Ok());
                break;
            case "hold":
                foreach (var s in Hold(Point(c["target"]), Int(c, "ms"), Touches(c)))
                {
                    yield return s;
                }
                done(Ok());
                break;
            case "drag":
                foreach (var s in Drag(Point(c["from"]), Point(c["to"]), c["ms"] is null ? 300 : Int(c, "ms"), Touches(c)))
                {
                    yield return s;
                }
                done(Ok());
                break;
            case "key":
                foreach (var s in Key(Str(c, "key"), c["ms"] is null ? 0 : Int(c, "ms")))
                {
                    yield return s;
                }
                done(Ok());
                break;
            case "wait":
                foreach (var s in WaitMs(Int(c, "ms")))
                {
                    yield return s;
                }
                done(Ok());
                break;
            case "frames":
                for (var i = 0; i < Int(c, "n"); i++)
                {
                    yield return true;
                }
                done(Ok());
                break;
            case "screenshot":
                var path = Str(c, "path");
                if (!surface.RequestScreenshot(path, out var why))
                {
                    throw new AutomationException(why ?? "screenshots are not available");
                }
                string? failure;
                do
                {
                    engine.KeepAwake();
                    yield return true;
                }
                while (!surface.ScreenshotDone(out failure));
                if (failure is not null)
                {
                    throw new AutomationException(failure);
                }
                var ok = Ok();
                ok["path"] = path;
                done(ok);
                break;
            case "load":
                // For tools and benchmarks: opens a scene directly, as if a control had asked for it.
                var sceneName = Str(c, "scene");
                if (!engine.Scenes.Contains(sceneName) || sceneName == Scenes.SceneNames.Start)
                {
                    throw new AutomationException($"no scene \"{sceneName}\" to open");
                }
                engine.LoadScene(sceneName);
                yield return true;
                done(Ok());
                break;
            case "metrics":
                var reset = c["reset"]?.GetValue<bool>() ?? false;
                var m = Ok();
                var host = surface.Metrics(reset);
                foreach (var kv in host.ToArray())
                {
                    host.Remove(kv.Key);
                    m[kv.Key] = kv.Value;
                }
                m["tapToSoundMs"] = new JsonArray(engine.Metrics.TapToSoundMs.Select(v => (JsonNode?)JsonValue.Create(Math.Round(v, 3))).ToArray());
                if (reset)
                {
                    engine.Metrics.Reset();
                }
                done(m);
                break;
            case "quit":
                QuitAsked = true;
                done(Ok());
                break;
            default:
                throw new AutomationException($"unknown command \"{cmd}\"");
        }
    }

    private static string Str(JsonObject c, string name) =>
        c[name]?.GetValue<string>() ?? throw new AutomationException($"missing \"{name}\"");

    private static int Int(JsonObject c, string name)
    {
        try
        {
            return c[name]?.GetValue<int>() ?? throw new AutomationException($"missing \"{name}\"");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw new AutomationException($"\"{name}\" must be a whole number");
        }
    }

    private static int Touches(JsonObject c) => c["touches"] is null ? 1 : Math.Max(1, Int(c, "touches"));

    private IEnumerable<bool> Tap(Vector2 p, int touches)
    {
        Press(p, touches);
        yield return true;
        engine.Input.Enqueue(new PointerInput(PointerAction.Up, p, 0));
        yield return true;
    }

    private void Press(Vector2 p, int touches)
    {
        lastPointer = p;
        engine.Input.Enqueue(new PointerInput(PointerAction.Down, p, touches));
    }

    private IEnumerable<bool> Hold(Vector2 p, int ms, int touches)
    {
        Press(p, touches);
        yield return true;
        foreach (var s in WaitMs(ms))
        {
            yield return s;
        }
        engine.Input.Enqueue(new PointerInput(PointerAction.Up, p, 0));
        yield return true;
    }

    private IEnumerable<bool> Drag(Vector2 from, Vector2 to, int ms, int touches)
    {
        Press(from, touches);
        yield return true;
        var start = engine.Clock.Now;
        var seconds = Math.Max(ms, 1) / 1000.0;
        while (true)
        {
            var t = (float)Math.Clamp((engine.Clock.Now - start) / seconds, 0, 1);
            var p = Vector2.Lerp(from, to, t);
            lastPointer = p;
            engine.Input.Enqueue(new PointerInput(PointerAction.Move, p, touches));
            engine.KeepAwake();
            yield return true;
            if (t >= 1)
            {
                break;
            }
        }
        engine.Input.Enqueue(new PointerInput(PointerAction.Up, to, 0));
        yield return true;
    }

    /// <summary>Keyboard or switch input: next, previous, cancel, or activate (pressed for ms, then released).</summary>
    private IEnumerable<bool> Key(string key, int ms)
    {
        switch (key)
        {
            case "next":
                engine.Focus.Enqueue(FocusKey.Next);
                yield return true;
                break;
            case "previous":
                engine.Focus.Enqueue(FocusKey.Previous);
                yield return true;
                break;
            case "cancel":
                engine.Focus.Enqueue(FocusKey.Cancel);
                yield return true;
                break;
            case "activate":
                engine.Focus.Enqueue(FocusKey.ActivateDown);
                yield return true;
                foreach (var s in WaitMs(ms))
                {
                    yield return s;
                }
                engine.Focus.Enqueue(FocusKey.ActivateUp);
                yield return true;
                break;
            default:
                throw new AutomationException($"unknown key \"{key}\" (next, previous, activate, cancel)");
        }
    }

    private IEnumerable<bool> WaitMs(int ms)
    {
        var until = engine.Clock.Now + ms / 1000.0;
        while (engine.Clock.Now < until)
        {
            engine.KeepAwake();
            yield return true;
        }
    }

    /// <summary>A target as a canvas point: a {"x","y"} window point, a "Type.field" reference, a path or a unique name.</summary>
    private Vector2 Point(JsonNode? target)
    {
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
        var byName = objects.Where(o => o.Name == name).ToList();
        return byName.Count switch
        {
            1 => byName[0],
            0 => throw new AutomationException($"no object, path or reference \"{name}\""),
            _ => throw new AutomationException($"\"{name}\" names {byName.Count} objects; use its path"),
        };
    }

    private JsonObject Tree()
    {
        var refs = reader.References();
        var map = new WindowMapping(surface.WindowSize.Width, surface.WindowSize.Height);
        var objects = new JsonArray();
        foreach (var o in engine.AllObjects())
        {
            (float X, float Y, float W, float H)? rect = o.Rect is null ? null : map.ToWindow(CanvasGeometry.Absolute(o));
            var image = o.GetComponent<Image>();
            var text = o.GetComponent<Text>();
            var dropdown = o.GetComponent<Dropdown>();
            objects.Add(new JsonObject
            {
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
        var result = Ok();
        result["objects"] = objects;
        return result;
    }

    private static bool? Interactable(SceneObject o) =>
        o.GetComponent<Button>() is { } b ? b.enabled && b.interactable
        : o.GetComponent<Toggle>() is { } t ? t.enabled && t.interactable
        : o.GetComponent<Dropdown>() is { } d ? d.enabled && d.interactable
        : null;

    private JsonObject ComponentFields(string type)
    {
        var c = reader.FindComponent(type) ?? throw new AutomationException($"no component \"{type}\" in the open scene");
        var result = Ok();
        result["fields"] = SceneReader.FieldsOf(c);
        return result;
    }

    private JsonObject State()
    {
        var result = Ok();
        var app = engine.Provided<IAppStateProvider>()?.AppState;
        result["app"] = app is null ? null : SceneReader.FieldsOf(app);
        var refs = reader.References();
        var playing = new JsonArray();
        foreach (var p in engine.LiveComponents().OfType<AudioPlayer>().Where(p => p.isPlaying))
        {
            var names = refs.Where(r => ReferenceEquals(r.Value, p)).Select(r => r.Ref).ToList();
            foreach (var n in names.Count > 0 ? names : [p.gameObject.Path])
            {
                playing.Add(n);
            }
        }
        result["playing"] = playing;
        result["language"] = engine.Localisation.TryGet("lan", out var lan) ? lan : null;
        result["focus"] = engine.Focus.Focused?.Path;
        return result;
    }

    private JsonObject Prefs()
    {
        var result = Ok();
        var prefs = new JsonObject();
        foreach (var kv in engine.Prefs.Snapshot())
        {
            prefs[kv.Key] = kv.Value;
        }
        result["prefs"] = prefs;
        return result;
    }
}
