/*
 * Looks up a JSON command by name and gives back its steps as a lazy sequence, in which each
 * yielded value asks the caller for one frame. Execute picks the method from the table, but the
 * command acts only once the caller starts enumerating. Commands that only read go through Answer
 * and need no frame; most input commands go through ThenOk, which plays the steps of PointerScript
 * and then answers. A refusal is thrown as an AutomationException, which AutomationSession turns
 * into the error answer.
 */
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Platform;
using static Duga.Automation.CommandArgs;

namespace Duga.Automation;

/// <summary>
/// Every automation command by name, one small method each. A command yields once per frame it needs and hands
/// its answer to done; "help" lists the table itself.
/// </summary>
public sealed class AutomationCommands
{
    /// <summary>
    /// Calls done once, as its last act, when it succeeds; a command that fails throws instead and
    /// leaves done uncalled.
    /// </summary>
    private delegate IEnumerable<bool> Command(JsonObject c, Action<JsonObject> done);

    private readonly Engine engine;
    private readonly IAutomationSurface surface;
    private readonly PointerScript pointer;
    private readonly TargetResolver targets;
    private readonly SceneReports reports;
    /// <summary>
    /// Names match exactly, case included. Help lists these keys, so a command added here shows up
    /// there without further work.
    /// </summary>
    private readonly Dictionary<string, Command> table;

    public AutomationCommands(Engine engine, IAutomationSurface surface)
    {
        this.engine = engine;
        this.surface = surface;
        // One reader serves both, so a reference shown by "tree" is found by the same walk when it
        // is later given as a target.
        var reader = new SceneReader(engine);
        pointer = new PointerScript(engine);
        targets = new TargetResolver(engine, surface, reader);
        reports = new SceneReports(engine, surface, reader);
        table = new()
        {
            ["scene"] = Scene,
            ["tree"] = Tree,
            ["component"] = ComponentFields,
            ["state"] = State,
            ["prefs"] = Prefs,
            ["tap"] = Tap,
            ["down"] = Down,
            ["up"] = Up,
            ["move"] = Move,
            ["hold"] = Hold,
            ["drag"] = Drag,
            ["key"] = Key,
            ["type"] = TypeText,
            ["wait"] = Wait,
            ["frames"] = Frames,
            ["screenshot"] = Screenshot,
            ["load"] = Load,
            ["metrics"] = Metrics,
            ["quit"] = Quit,
            ["help"] = Help,
        };
    }

    /// <summary>Set once a quit command has been answered.</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>
    /// Not an iterator itself, so a missing or unknown command name throws at the call, before
    /// there is any sequence to step through.
    /// </summary>
    public IEnumerable<bool> Execute(JsonObject c, Action<JsonObject> done)
    {
        var cmd = c["cmd"]?.GetValue<string>() ?? throw new AutomationException("missing \"cmd\"");
        if (!table.TryGetValue(cmd, out var command))
        {
            throw new AutomationException($"unknown command \"{cmd}\"");
        }
        return command(c, done);
    }

    private JsonObject Ok() => Answers.Ok(engine);

    /// <summary>
    /// Being an iterator, it calls read at the first step rather than when the command is looked
    /// up, and it ends without asking for a frame.
    /// </summary>
    private IEnumerable<bool> Answer(Func<JsonObject> read, Action<JsonObject> done)
    {
        done(read());
        yield break;
    }

    /// <summary>Runs the input's frames, then answers ok.</summary>
    private IEnumerable<bool> ThenOk(IEnumerable<bool> steps, Action<JsonObject> done)
    {
        foreach (var s in steps)
        {
            yield return s;
        }
        // Built after the last step, so the scene it names is the one open once the input's frames
        // have run, not the one the command started in.
        done(Ok());
    }

    private IEnumerable<bool> Scene(JsonObject c, Action<JsonObject> done) => Answer(Ok, done);

    private IEnumerable<bool> Tree(JsonObject c, Action<JsonObject> done) => Answer(reports.Tree, done);

    private IEnumerable<bool> ComponentFields(JsonObject c, Action<JsonObject> done) =>
        Answer(() => reports.ComponentFields(Str(c, "type")), done);

    private IEnumerable<bool> State(JsonObject c, Action<JsonObject> done) => Answer(reports.State, done);

    private IEnumerable<bool> Prefs(JsonObject c, Action<JsonObject> done) => Answer(reports.Prefs, done);

    private IEnumerable<bool> Tap(JsonObject c, Action<JsonObject> done) =>
        ThenOk(Deferred(() => pointer.Tap(targets.Point(c["target"]), Touches(c))), done);

    /// <summary>
    /// Leaves the pointer pressed across commands; a later "up" releases it where the last press or
    /// move was.
    /// </summary>
    private IEnumerable<bool> Down(JsonObject c, Action<JsonObject> done) =>
        ThenOk(OneFrameAfter(() => pointer.Press(targets.Point(c["target"]), Touches(c))), done);

    private IEnumerable<bool> Up(JsonObject c, Action<JsonObject> done) => ThenOk(OneFrameAfter(pointer.Release), done);

    private IEnumerable<bool> Move(JsonObject c, Action<JsonObject> done) =>
        ThenOk(OneFrameAfter(() => pointer.Move(targets.Point(c["target"]), Touches(c))), done);

    /// <summary>
    /// Here "ms" is required, unlike for "drag" and "key", which have defaults.
    /// </summary>
    private IEnumerable<bool> Hold(JsonObject c, Action<JsonObject> done) =>
        ThenOk(Deferred(() => pointer.Hold(targets.Point(c["target"]), Int(c, "ms"), Touches(c))), done);

    /// <summary>
    /// Both ends are resolved once, before the press, so an object that moves during the drag is
    /// not followed.
    /// </summary>
    private IEnumerable<bool> Drag(JsonObject c, Action<JsonObject> done) =>
        ThenOk(Deferred(() => pointer.Drag(targets.Point(c["from"]), targets.Point(c["to"]), Int(c, "ms", 300), Touches(c))), done);

    /// <summary>
    /// Only "activate" uses "ms", as the time between press and release. With the default 0 the
    /// wait adds no frames, leaving one frame for the press and one for the release.
    /// </summary>
    private IEnumerable<bool> Key(JsonObject c, Action<JsonObject> done) =>
        ThenOk(Deferred(() => pointer.Key(Str(c, "key"), Int(c, "ms", 0))), done);

    /// <summary>Characters typed, as the keyboard gives them to the text field shown; "\b" erases one.</summary>
    private IEnumerable<bool> TypeText(JsonObject c, Action<JsonObject> done)
    {
        // Each "\b" becomes a boundary between two parts, and crossing a boundary erases once. For
        // example "ab\bc" splits into "ab" and "c": type "ab", erase, type "c", which leaves "ac"
        // in a field that was empty and keeps everything.
        var parts = Str(c, "text").Split('\b');
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0)
            {
                engine.Input.Erase();
            }
            engine.Input.Type(parts[i]);
        }
        // All the parts are handed over in one step, so a single frame follows however long the
        // text is.
        yield return true;
        done(Ok());
    }

    private IEnumerable<bool> Wait(JsonObject c, Action<JsonObject> done) =>
        ThenOk(Deferred(() => pointer.Wait(Int(c, "ms"))), done);

    private IEnumerable<bool> Frames(JsonObject c, Action<JsonObject> done)
    {
        // Zero or a negative "n" answers at once without a frame; a missing one is refused at the
        // first step.
        for (var i = 0; i < Int(c, "n"); i++)
        {
            yield return true;
        }
        done(Ok());
    }

    private IEnumerable<bool> Screenshot(JsonObject c, Action<JsonObject> done)
    {
        var path = Str(c, "path");
        if (!surface.RequestScreenshot(path, out var why))
        {
            throw new AutomationException(why ?? "screenshots are not available");
        }
        string? failure;
        // The picture is of the next drawn frame, so a frame must run before the first question
        // whether it is done. The loop then repeats, one frame at a time, until the surface says
        // so.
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
        // The path is echoed only after the surface has reported the picture done without a
        // failure.
        var ok = Ok();
        ok["path"] = path;
        done(ok);
    }

    /// <summary>For tools and benchmarks: opens a scene directly, as if a control had asked for it.</summary>
    private IEnumerable<bool> Load(JsonObject c, Action<JsonObject> done)
    {
        var sceneName = Str(c, "scene");
        // The start scene is refused with the same message as an unknown name, even though the
        // engine has it.
        if (!engine.Scenes.Contains(sceneName) || sceneName == SceneNames.Start)
        {
            throw new AutomationException($"no scene \"{sceneName}\" to open");
        }
        engine.LoadScene(sceneName);
        // The answer waits for one frame after the request, and its scene name is read after that
        // frame.
        yield return true;
        done(Ok());
    }

    private IEnumerable<bool> Metrics(JsonObject c, Action<JsonObject> done) =>
        Answer(() => reports.Metrics(c["reset"]?.GetValue<bool>() ?? false), done);

    private IEnumerable<bool> Quit(JsonObject c, Action<JsonObject> done)
    {
        // Set in the same step as the answer. The session sends its answer line only after this
        // sequence has ended, so the flag is already true by then.
        QuitAsked = true;
        done(Ok());
        yield break;
    }

    private IEnumerable<bool> Help(JsonObject c, Action<JsonObject> done)
    {
        var ok = Ok();
        ok["commands"] = new JsonArray(table.Keys.Select(k => (JsonNode?)JsonValue.Create(k)).ToArray());
        done(ok);
        yield break;
    }

    /// <summary>Reads the arguments only when the command's first step runs, as a finger would arrive.</summary>
    private static IEnumerable<bool> Deferred(Func<IEnumerable<bool>> steps)
    {
        // The call to steps sits inside the iterator, so targets are looked up in the scene as it
        // is at the first step.
        foreach (var s in steps())
        {
            yield return s;
        }
    }

    /// <summary>
    /// The action comes before the yield, so the input is already queued when the frame runs.
    /// </summary>
    private static IEnumerable<bool> OneFrameAfter(Action act)
    {
        act();
        yield return true;
    }
}
