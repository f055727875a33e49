namespace Duga.Platform;

/// <summary>Where the app's content lives: pictures, sounds, voice clips, string tables and the font.</summary>
public sealed class ContentPaths(string root, string? userRoot = null)
{
    public string Root { get; } = root;

    /// <summary>
    /// The user's own folder (sounds they recorded); a sound there overlays the shipped one of the same path, as a
    /// WAV or an Ogg file. Null: only the shipped content.
    /// </summary>
    public string? UserRoot { get; } = userRoot;
    public string Art => System.IO.Path.Combine(Root, "art");
    public string Strings => System.IO.Path.Combine(Root, "strings");
    public string Font => System.IO.Path.Combine(Root, "fonts", "Andika-Regular.ttf");
    public string BoldFont => System.IO.Path.Combine(Root, "fonts", "Andika-Bold.ttf");

    /// <summary>A sound by its content-relative path, e.g. "sounds/correct.ogg" or "voice/HR/zenski/crvena.ogg";
    /// the user's version where there is one.</summary>
    public string Sound(string relative)
    {
        if (UserRoot is not null)
        {
            var own = System.IO.Path.Combine(UserRoot, relative);
            foreach (var candidate in new[] { System.IO.Path.ChangeExtension(own, ".wav"), own })
            {
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return System.IO.Path.Combine(Root, relative);
    }

    /// <summary>The same content with the user's folder given.</summary>
    public ContentPaths WithUserRoot(string? userRoot) => new(Root, userRoot);

    /// <summary>The content folder shipped with the app (see <see cref="ShippedRoot"/>).</summary>
    public static ContentPaths Default() => new(ShippedRoot(AppContext.BaseDirectory, OperatingSystem.IsMacOS()));

    /// <summary>
    /// Where the content ships for a program in the folder: beside it, except in a macOS app bundle, where the
    /// program sits in Contents/MacOS and everything that is not code in Contents/Resources.
    /// </summary>
    internal static string ShippedRoot(string programFolder, bool macOS)
    {
        var folder = System.IO.Path.TrimEndingDirectorySeparator(programFolder);
        var contents = System.IO.Path.GetDirectoryName(folder);
        if (macOS && System.IO.Path.GetFileName(folder) == "MacOS" && contents is not null && System.IO.Path.GetFileName(contents) == "Contents")
        {
            return System.IO.Path.Combine(contents, "Resources", "content");
        }
        return System.IO.Path.Combine(programFolder, "content");
    }
}
