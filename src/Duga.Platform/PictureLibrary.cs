using System.Text.Json;

namespace Duga.Platform;

/// <summary>
/// Resolves resource paths to SVG files through the art manifests, and knows the palette the pictures are
/// recoloured with. One SVG serves a whole colour family: its placeholder colours are replaced by the palette.
/// </summary>
public sealed class PictureLibrary
{
    private readonly Dictionary<string, (string File, string? Colour)> entries = new(StringComparer.Ordinal);

    private readonly ContentProblems? problems;

    public PictureLibrary(string artFolder, ContentProblems? problems = null)
    {
        ArtFolder = artFolder;
        this.problems = problems;
        ReadPalette(System.IO.Path.Combine(artFolder, "palette.json"));
        var manifests = System.IO.Path.Combine(artFolder, "manifest");
        if (Directory.Exists(manifests))
        {
            foreach (var file in Directory.GetFiles(manifests, "*.json").Order(StringComparer.Ordinal))
            {
                ReadManifest(file);
            }
        }
    }

    public string ArtFolder { get; }
    public Dictionary<string, PaletteColour> Palette { get; } = new(StringComparer.Ordinal);
    public PaletteColour Placeholders { get; private set; } = new("#FF00FF", "#B000B0", "#FF80FF");
    public string Ink { get; private set; } = Duga.Platform.Palette.Ink;
    public string Background { get; private set; } = Duga.Platform.Palette.Background;
    public IEnumerable<string> Paths => entries.Keys;

    /// <summary>Paths asked for that did not resolve: a missing picture shows as nothing, and this says which.</summary>
    public IReadOnlyCollection<string> Missing => missing;

    private readonly HashSet<string> missing = new(StringComparer.Ordinal);

    /// <summary>The picture at a resource path, or null when the path is unknown or its file is missing.</summary>
    public Picture? Load(string path)
    {
        if (entries.TryGetValue(path, out var e))
        {
            var file = System.IO.Path.Combine(ArtFolder, e.File);
            if (System.IO.File.Exists(file))
            {
                return new Picture(path, file, e.Colour);
            }
            problems?.Report(file, "is missing");
        }
        lock (missing)
        {
            missing.Add(path);
        }
        return null;
    }

    /// <summary>
    /// The SVG text of a picture with its placeholders replaced by its colour. Throws InvalidDataException, naming
    /// the file, when it cannot be read.
    /// </summary>
    public string SvgText(Picture picture)
    {
        if (picture.Svg is { } drawn)
        {
            return drawn;
        }
        string text;
        try
        {
            text = System.IO.File.ReadAllText(picture.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot be read ({e.Message})", e);
        }
        if (picture.Colour is { } key && Palette.TryGetValue(key, out var c))
        {
            text = Replace(text, Placeholders.Base, c.Base);
            text = Replace(text, Placeholders.Shade, c.Shade);
            text = Replace(text, Placeholders.Light, c.Light);
        }
        return text;
    }

    /// <summary>A picture's file as a path in the content folder, for messages; a drawn picture has its name instead.</summary>
    public string ContentPath(Picture picture) => picture.Svg is not null
        ? picture.Path
        : System.IO.Path.GetRelativePath(System.IO.Path.GetDirectoryName(System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(ArtFolder)))!, picture.File).Replace('\\', '/');

    private static string Replace(string text, string from, string to) =>
        text.Replace(from, to, StringComparison.OrdinalIgnoreCase);

    private void ReadPalette(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(file));
            var root = doc.RootElement;
            if (root.TryGetProperty("placeholders", out var ph))
            {
                Placeholders = Colour(ph);
            }
            foreach (var c in root.GetProperty("colours").EnumerateObject())
            {
                Palette[c.Name] = Colour(c.Value);
            }
            Ink = root.TryGetProperty("ink", out var ink) ? ink.GetString() ?? Ink : Ink;
            Background = root.TryGetProperty("background", out var bg) ? bg.GetString() ?? Background : Background;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Without a palette the pictures keep their placeholder colours; the app still runs.
            problems?.Report(file, $"cannot be read ({e.Message})");
        }
    }

    private static PaletteColour Colour(JsonElement e) =>
        new(e.GetProperty("base").GetString()!, e.GetProperty("shade").GetString()!, e.GetProperty("light").GetString()!);

    private void ReadManifest(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(file));
            foreach (var p in doc.RootElement.GetProperty("pictures").EnumerateObject())
            {
                var f = p.Value.GetProperty("file").GetString();
                if (f is null)
                {
                    continue;
                }
                var colour = p.Value.TryGetProperty("colour", out var c) ? c.GetString() : null;
                entries[p.Name] = (f, colour);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A damaged manifest loses its own pictures only.
            problems?.Report(file, $"cannot be read ({e.Message})");
        }
    }
}
