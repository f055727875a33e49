namespace Duga.Platform;

/// <summary>A picture loaded by resource path. Its name is the last segment of the path.</summary>
public sealed record Picture(string Path, string File, string? Colour)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
}
