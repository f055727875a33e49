using System.Text.Json.Nodes;

namespace Duga.Automation;

/// <summary>Reads a command's arguments, refusing a missing or mistyped one with a plain message.</summary>
public static class CommandArgs
{
    public static string Str(JsonObject c, string name) =>
        c[name]?.GetValue<string>() ?? throw new AutomationException($"missing \"{name}\"");

    public static int Int(JsonObject c, string name)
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

    /// <summary>The optional whole-number argument, or its default when it is absent.</summary>
    public static int Int(JsonObject c, string name, int absent) => c[name] is null ? absent : Int(c, name);

    public static int Touches(JsonObject c) => c["touches"] is null ? 1 : Math.Max(1, Int(c, "touches"));
}
