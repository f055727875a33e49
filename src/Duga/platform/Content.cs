namespace Duga.Platform;

/// <summary>Where the app's content lives: pictures, sounds, voice clips, string tables and the font.</summary>
public sealed class ContentPaths(string root)
{
    public string Root { get; } = root;
    public string Art => System.IO.Path.Combine(Root, "art");
    public string Strings => System.IO.Path.Combine(Root, "strings");
    public string Font => System.IO.Path.Combine(Root, "fonts", "Andika-Regular.ttf");
    public string BoldFont => System.IO.Path.Combine(Root, "fonts", "Andika-Bold.ttf");

    /// <summary>A sound by its content-relative path, e.g. "sounds/correct.ogg" or "voice/HR/zenski/crvena.ogg".</summary>
    public string Sound(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>The content folder shipped beside the app's assemblies.</summary>
    public static ContentPaths Default() => new(System.IO.Path.Combine(AppContext.BaseDirectory, "content"));
}
