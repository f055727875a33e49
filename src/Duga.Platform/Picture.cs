namespace Duga.Platform;

/// <summary>
/// A picture loaded by resource path. Its name is the last segment of the path. A picture drawn at run time (a
/// chart) carries its SVG text instead of a file, and a path that changes with what it shows.
/// </summary>
public sealed record Picture(string Path, string File, string? Colour)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public string? Svg { get; init; }

    /// <summary>A picture made from SVG text; the path names it after its content, so a new content is a new picture.</summary>
    public static Picture Drawn(string name, string svg) =>
        new($"{name}/{(uint)svg.GetHashCode(StringComparison.Ordinal):x8}", "", null) { Svg = svg };
}
