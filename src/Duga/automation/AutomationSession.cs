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
    private readonly AutomationCommands commands = new(engine, surface);

    /// <summary>Set once a quit command has been answered.</summary>
    public bool QuitAsked => commands.QuitAsked;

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
            answer(Answers.Error(error ?? "empty command"));
            yield break;
        }
        IEnumerator<bool>? steps = null;
        JsonObject? result = null;
        try
        {
            steps = commands.Execute(command, r => result = r).GetEnumerator();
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
        answer(error is not null ? Answers.Error(error) : (result ?? Answers.Ok(engine)).ToJsonString());
    }
}
