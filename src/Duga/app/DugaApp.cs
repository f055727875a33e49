using Duga.Automation;
using Duga.Core;
using Duga.Platform;
using Duga.Profiles;
using Duga.Progress;
using Duga.Scenes;
using Duga.Voice;

namespace Duga.App;

/// <summary>The app's one entry: both hosts hand it their devices and services and get the running engine back.</summary>
public static class DugaApp
{
    /// <summary>
    /// Builds the engine with every scene, registers what the automation reads of the app, lets the host set up
    /// the engine (kiosk, scanning) before anything wakes, and opens the start scene (or the one given). The games
    /// tell the play log what happens; it keeps it in the record given (none keeps nothing).
    /// </summary>
    public static Engine Start(EngineServices services, Action<Engine>? setUp = null, string? startScene = null, IPlayRecord? record = null, TimeProvider? time = null)
    {
        OwnVoiceStore.RemoveLeftovers(services.Content.UserRoot);
        var engine = new Engine(SceneSet.Registry(), services);
        engine.Provide<IAppStateProvider>(new AppStateProvider(engine));
        services.Prefs.PerChild = ChildSettings.Keys;
        // The list of children lives beside the settings; settings kept in memory keep it in memory too.
        engine.Provide(new ChildProfiles(services.Prefs.FilePath is { } file ? Path.GetDirectoryName(file) : null));
        engine.Provide(new PlayLog(record ?? NullPlayRecord.Instance, services.Prefs, time ?? TimeProvider.System) { ChildName = () => ChildSettings.ReportName(engine) });
        engine.Focus.Voice = new ScanVoice(engine);
        setUp?.Invoke(engine);
        engine.Boot(startScene ?? SceneNames.Start);
        return engine;
    }

    /// <summary>Adds what the app refuses in the installation's settings to the problems found loading them.</summary>
    public static void CheckSettings(AppSettings settings, List<string> problems)
    {
        if (settings.PrivacyPolicyBaseUrl is { } url && !PrivacyPolicy.IsAcceptableBase(url))
        {
            problems.Add($"the privacy-policy address \"{Printable.Escape(url)}\" is refused (it must be https://, a host, and a path of letters, digits and -._~/ ending with \"/\")");
        }
    }
}
