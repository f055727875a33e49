using System.Text.Json.Nodes;
using Duga.Headless;
using Duga.Platform;

namespace Duga.Tests.Support;

/// <summary>
/// Content folders made for a test: the app's own content linked in, with the string tables or sounds a test
/// needs changed. Each call makes a fresh folder, so tests running in parallel do not meet.
/// </summary>
public static class TestContent
{
    private static readonly ContentPaths Real = ContentPaths.Default();

    /// <summary>The app's content with the English table's "lan" entry set to a text, to no value (null), or removed.</summary>
    public static ContentPaths WithLanguageEntry(string? value, bool present = true)
    {
        var root = Fresh();
        Link(root, "art", "voice", "sounds", "fonts");
        var strings = Directory.CreateDirectory(Path.Combine(root, "strings")).FullName;
        foreach (var file in Directory.GetFiles(Real.Strings, "*.json"))
        {
            File.Copy(file, Path.Combine(strings, Path.GetFileName(file)));
        }
        var en = Path.Combine(strings, "en.json");
        var table = JsonNode.Parse(File.ReadAllText(en))!.AsObject();
        table.Remove("lan");
        if (present)
        {
            table["lan"] = value;
        }
        File.WriteAllText(en, table.ToJsonString());
        return new ContentPaths(root);
    }

    /// <summary>A returning user on the home screen, in English, with the given content and stored settings.</summary>
    public static Session Home(ContentPaths content, params (string Key, int Value)[] prefs)
    {
        var store = new PreferenceStore();
        store.SetInt("isFirstTime", 0);
        store.SetInt(Localisation.LocaleKey, 2);
        foreach (var (k, v) in prefs)
        {
            store.SetInt(k, v);
        }
        return new Session(new HeadlessOptions { Prefs = store, Content = content });
    }

    /// <summary>
    /// The app's content with some parts broken: pictures whose files are gone, sounds that are missing, string
    /// tables that lack keys or are not there at all.
    /// </summary>
    public static ContentPaths Broken(string[]? missingPictures = null, string[]? missingSounds = null,
        string[]? missingKeys = null, string[]? missingTables = null)
    {
        var root = Fresh();
        Link(root, "voice", "fonts");
        var art = Directory.CreateDirectory(Path.Combine(root, "art", "manifest")).Parent!.FullName;
        File.Copy(Path.Combine(Real.Art, "palette.json"), Path.Combine(art, "palette.json"));
        var pictures = new JsonObject();
        foreach (var path in new PictureLibrary(Real.Art).Paths)
        {
            var picture = new PictureLibrary(Real.Art).Load(path)!;
            var file = missingPictures?.Contains(path) == true ? Path.Combine(root, "gone.svg") : picture.File;
            pictures[path] = new JsonObject { ["file"] = file, ["colour"] = picture.Colour };
        }
        File.WriteAllText(Path.Combine(art, "manifest", "all.json"), new JsonObject { ["pictures"] = pictures }.ToJsonString());
        var sounds = Directory.CreateDirectory(Path.Combine(root, "sounds")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(Real.Root, "sounds"), "*.ogg"))
        {
            if (missingSounds?.Contains(Path.GetFileNameWithoutExtension(file)) != true)
            {
                File.CreateSymbolicLink(Path.Combine(sounds, Path.GetFileName(file)), file);
            }
        }
        var strings = Directory.CreateDirectory(Path.Combine(root, "strings")).FullName;
        foreach (var file in Directory.GetFiles(Real.Strings, "*.json"))
        {
            var lang = Path.GetFileNameWithoutExtension(file);
            if (missingTables?.Contains(lang) == true)
            {
                continue;
            }
            var table = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            foreach (var key in missingKeys ?? [])
            {
                table.Remove(key);
            }
            File.WriteAllText(Path.Combine(strings, lang + ".json"), table.ToJsonString());
        }
        return new ContentPaths(root);
    }

    private static string Fresh() =>
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "duga-tests", Guid.NewGuid().ToString("N"))).FullName;

    private static void Link(string root, params string[] folders)
    {
        foreach (var f in folders)
        {
            var target = Path.Combine(Real.Root, f);
            if (Directory.Exists(target))
            {
                Directory.CreateSymbolicLink(Path.Combine(root, f), target);
            }
        }
    }
}
