using Duga.App;
using Duga.Platform;

namespace Duga.Desktop;

/// <summary>What the desktop hands the app: the clock, the sound, the settings file, the browser and the folders of the command line.</summary>
public static class DesktopServices
{
    /// <summary>
    /// The settings file over the administrator's defaults; one that cannot be read is set aside, said once, and
    /// the defaults are used. Kiosk mode set there starts the app in it, as <c>--kiosk</c> does.
    /// </summary>
    public static PreferenceStore Preferences(CommandLine options) => Preferences(options, Environment.GetEnvironmentVariable);

    public static PreferenceStore Preferences(CommandLine options, Func<string, string?> environment)
    {
        var prefs = new PreferenceStore(options.SettingsFolder(), systemFolders: ConfigFolder.ResolveSystem(environment));
        if (prefs.SetAsidePath is { } aside)
        {
            Console.Error.WriteLine($"duga: the settings file could not be read; it was kept as {aside} and the defaults are used.");
        }
        if (prefs.GetInt(CommandLine.KioskKey, 0) == 1)
        {
            options.TurnKioskOn();
        }
        return prefs;
    }

    public static EngineServices For(CommandLine options, IClock clock, IAudioOutput audio, PreferenceStore prefs, string? dataFolder, IMicrophone microphone) => new()
    {
        Clock = clock,
        Audio = audio,
        Prefs = prefs,
        Random = new SeededRandom(options.Seed ?? Environment.TickCount),
        Browser = new SystemBrowser(),
        Settings = LoadSettings(options),
        Content = ContentPaths.Default().WithUserRoot(dataFolder),
        Microphone = microphone,
    };

    /// <summary>The installation's settings; a problem with them is said once and the shipped defaults are used.</summary>
    private static AppSettings LoadSettings(CommandLine options)
    {
        var problems = new List<string>();
        var settings = AppSettings.Load(AppContext.BaseDirectory, Environment.GetEnvironmentVariable, options.PrivacyPolicyBaseUrl, problems);
        DugaApp.CheckSettings(settings, problems);
        foreach (var p in problems)
        {
            Console.Error.WriteLine($"duga: {p}; the privacy policy shipped with the app is used.");
        }
        return settings;
    }
}
