namespace Duga.Platform;

/// <summary>A click binding made by the scene set-up: what it does, described in the game's own words.</summary>
public sealed record Binding(string Operation, string? Argument, Action Invoke)
{
    public string Description => Argument is null ? Operation : $"{Operation} {Argument}";
}
