namespace Duga.Platform;

/// <summary>Where the app's content lives: pictures, sounds, voice clips, string tables and the font.</summary>
public sealed class ContentPaths(string root, string? userRoot = null, Action<string>? report = null)
{
    private readonly Action<string> report = report ?? (m => Console.Error.WriteLine("duga: " + m));
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);

    public string Root { get; } = root;

    /// <summary>
    /// The user's own folder (sounds they recorded); a sound there overlays the shipped one of the same path, as a
    /// WAV or an Ogg file. Null: only the shipped content.
    /// </summary>
    public string? UserRoot { get; } = userRoot;

    /// <summary>
    /// The folder under <see cref="UserRoot"/> whose recordings stand in for the shipped "voice/" clips: "voice"
    /// itself, or another one of the same layout (the recordings of one child). Where it has none, the shipped clip plays.
    /// </summary>
    public string OwnVoice { get; set; } = VoiceFolder;

    private const string VoiceFolder = "voice";
    public string Art => System.IO.Path.Combine(Root, "art");
    public string Strings => System.IO.Path.Combine(Root, "strings");
    public string Font => System.IO.Path.Combine(Root, "fonts", "Andika-Regular.ttf");
    public string BoldFont => System.IO.Path.Combine(Root, "fonts", "Andika-Bold.ttf");

    /// <summary>
    /// A sound by its content-relative path, e.g. "sounds/correct.ogg" or "voice/HR/zenski/crvena.ogg"; the user's
    /// version where there is one that can be played. One that cannot (damaged, too long, a FIFO or a device) is
    /// passed over for the shipped sound, and said once.
    /// </summary>
    public string Sound(string relative)
    {
        if (UserRoot is not null)
        {
            var voice = VoiceFolder + "/";
            var own = relative.StartsWith(voice, StringComparison.Ordinal)
                ? System.IO.Path.Combine(UserRoot, OwnVoice, relative[voice.Length..])
                : System.IO.Path.Combine(UserRoot, relative);
            foreach (var candidate in new[] { System.IO.Path.ChangeExtension(own, ".wav"), own })
            {
                if (FileKind.Of(candidate) is not PathKind.Missing && Playable(candidate))
                {
                    return candidate;
                }
            }
        }
        return System.IO.Path.Combine(Root, relative);
    }

    private bool Playable(string file)
    {
        var wav = file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
        string? problem = null;
        if (wav ? ClipDurations.Of(file) is not null : SmallSound(file, out problem))
        {
            return true;
        }
        lock (refused)
        {
            if (!refused.Add(file))
            {
                return false;
            }
        }
        if (wav)
        {
            // Why, read again only this once.
            WavFile.Read(file, out problem);
        }
        report(Printable.Escape($"the sound {file} {problem ?? "cannot be played"}; the app's own sound plays instead."));
        return false;
    }

    /// <summary>A sound of another kind than WAV from the user's folder: a regular file of a sound's size that plays.</summary>
    private static bool SmallSound(string file, out string? problem)
    {
        problem = FileKind.Of(file) != PathKind.Regular ? "is not a regular file"
            : FileStamp.Of(file).Length > WavFile.MaxBytes ? $"is larger than {WavFile.MaxBytes >> 20} MB"
            : ClipDurations.Of(file) is not { } seconds ? "cannot be played"
            : seconds > WavFile.MaxSeconds ? $"is longer than {WavFile.MaxSeconds} seconds"
            : null;
        return problem is null;
    }

    /// <summary>The same content with the user's folder given.</summary>
    public ContentPaths WithUserRoot(string? userRoot) => new(Root, userRoot, report);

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
