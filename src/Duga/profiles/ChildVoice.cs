using System.Globalization;
using Duga.Platform;

namespace Duga.Profiles;

/// <summary>
/// Whose recordings a child hears and the "Your voice" page keeps: the family's (voice/ in the data folder), or,
/// for a child other than the first who was given its own, those in voice/children/N/ (N the child's number), laid
/// out the same way. The choice is one of the child's own settings (<see cref="Key"/>); the first child, and every
/// child who has not been given its own, shares the family's.
/// </summary>
public static class ChildVoice
{
    /// <summary>The child's setting: 1 for recordings of its own, else the family's.</summary>
    public const string Key = "ownVoice";

    /// <summary>The family's recordings, under the data folder.</summary>
    public const string Family = "voice";

    /// <summary>The folder under the data folder that holds the recordings the child hears.</summary>
    public static string Folder(int child, bool own) =>
        own && child != ProfileIds.First && ProfileIds.IsValid(child)
            ? Path.Combine(Family, "children", child.ToString(CultureInfo.InvariantCulture))
            : Family;

    /// <summary>Whether the page offers the choice: only with several children, to a child other than the first.</summary>
    public static bool CanOwn(Engine engine) =>
        ChildSettings.Children(engine) is { Several: true } && engine.Prefs.Profile != ProfileIds.First;

    /// <summary>Whether the child who plays now has recordings of its own.</summary>
    public static bool Own(Engine engine) => engine.Prefs.Profile != ProfileIds.First && engine.Prefs.GetInt(Key, 0) == 1;

    public static string FolderOf(Engine engine) => Folder(engine.Prefs.Profile, Own(engine));

    /// <summary>Makes the games speak the recordings of the child who plays now.</summary>
    public static void Apply(Engine engine) => engine.Content.OwnVoice = FolderOf(engine);

    /// <summary>Gives the child who plays now recordings of its own, or the family's again; either is kept at once.</summary>
    public static void Set(Engine engine, bool own)
    {
        engine.Prefs.SetInt(Key, own ? 1 : 0);
        engine.Prefs.Flush();
        Apply(engine);
    }

    /// <summary>Deletes the child's own recordings; the family's are never touched. Never throws.</summary>
    public static void Forget(string? userRoot, int child)
    {
        var folder = Folder(child, own: true);
        if (userRoot is null || folder == Family)
        {
            return;
        }
        var path = Path.Combine(userRoot, folder);
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"duga: the child's recordings could not be removed: {Printable.Escape(e.Message)}");
        }
    }
}
