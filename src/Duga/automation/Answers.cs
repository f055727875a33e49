using System.Text.Json.Nodes;
using Duga.Platform;

namespace Duga.Automation;

/// <summary>The two shapes of an answer: ok with the open scene, or an error with its reason.</summary>
public static class Answers
{
    public static JsonObject Ok(Engine engine) => new() { ["ok"] = true, ["scene"] = engine.ActiveScene?.Name };

    public static string Error(string message) => new JsonObject { ["ok"] = false, ["error"] = message }.ToJsonString();
}
