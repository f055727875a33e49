using System.Text.Json;
using Duga.Headless;
using Duga.Platform;

namespace Duga.Tests.Support;

/// <summary>What the settings tests share: a settings folder of their own, the string tables as files, the way in.</summary>
public sealed class SettingsFolder : IDisposable
{
    public SettingsFolder(string? preferences = "{\"isFirstTime\": 0}")
    {
        Dir = Directory.CreateTempSubdirectory("duga-settings-").FullName;
        if (preferences is not null)
        {
            File.WriteAllText(PrefsFile, preferences);
        }
    }

    public string Dir { get; }
    public string PrefsFile => Path.Combine(Dir, PreferenceStore.FileName);

    /// <summary>A start of the app on this folder, as after a restart.</summary>
    public Session Start(AppSettings? settings = null, System.Globalization.CultureInfo? culture = null) =>
        new(new HeadlessOptions { ConfigDir = Dir, Settings = settings ?? AppSettings.None, SystemCulture = culture });

    /// <summary>The values written in the file, as another start would read them.</summary>
    public IReadOnlyDictionary<string, int> OnDisk() => new PreferenceStore(Dir).Snapshot();

    public void Dispose() => Directory.Delete(Dir, recursive: true);

    /// <summary>A string table read straight from its file, not through the app.</summary>
    public static Dictionary<string, string> Table(string language)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentPaths.Default().Strings, language + ".json")));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }
}

public static class SettingsSession
{
    /// <summary>From home into the settings, the way a parent gets there: the long hold on the gear.</summary>
    public static Session OpenSettings(this Session s)
    {
        s.Hold("Settings", 1200);
        Assert.Equal("Postavke", s.Scene);
        return s;
    }
}
