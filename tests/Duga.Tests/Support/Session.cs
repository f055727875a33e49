using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Headless;
using Duga.Platform;

namespace Duga.Tests.Support;

/// <summary>
/// A headless run of the app driven the way a child or parent would: taps, holds and drags on objects by name,
/// through the automation protocol, so the input travels the same path as a finger.
/// </summary>
public sealed class Session
{
    public Session(HeadlessOptions? options = null) => Host = new HeadlessHost(options);

    /// <summary>A run whose stored settings are already written (for example isFirstTime 0 to skip the guide).</summary>
    public static Session With(params (string Key, int Value)[] prefs)
    {
        var store = new PreferenceStore();
        foreach (var (k, v) in prefs)
        {
            store.SetInt(k, v);
        }
        return new Session(new HeadlessOptions { Prefs = store });
    }

    /// <summary>A returning user on the home screen.</summary>
    public static Session Home(params (string Key, int Value)[] prefs) => With([("isFirstTime", 0), .. prefs]);

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public string Scene => Host.Scene;
    public Varijable App => Engine.Find("__app")!.GetComponent<Varijable>()!;

    public JsonObject Send(JsonObject command)
    {
        var answer = JsonNode.Parse(Host.Send(command.ToJsonString()))!.AsObject();
        if (answer["ok"]?.GetValue<bool>() != true)
        {
            throw new InvalidOperationException($"{command.ToJsonString()} failed: {answer["error"]}");
        }
        return answer;
    }

    public JsonObject Tap(string target) => Send(new JsonObject { ["cmd"] = "tap", ["target"] = target });

    public JsonObject Hold(string target, int ms) => Send(new JsonObject { ["cmd"] = "hold", ["target"] = target, ["ms"] = ms });

    public JsonObject Drag(string from, string to, int ms = 300) =>
        Send(new JsonObject { ["cmd"] = "drag", ["from"] = from, ["to"] = to, ["ms"] = ms });

    public JsonObject Down(string target) => Send(new JsonObject { ["cmd"] = "down", ["target"] = target });

    public JsonObject Move(string target) => Send(new JsonObject { ["cmd"] = "move", ["target"] = target });

    public JsonObject Up() => Send(new JsonObject { ["cmd"] = "up" });

    public void Wait(int ms) => Send(new JsonObject { ["cmd"] = "wait", ["ms"] = ms });

    public T Component<T>() where T : Component => Engine.LiveComponents().OfType<T>().Single();

    public SceneObject Object(string path) => Engine.AllObjects().Single(o => o.Path == path || o.Name == path);

    public JsonArray Tree() => Send(new JsonObject { ["cmd"] = "tree" })["objects"]!.AsArray();
}
