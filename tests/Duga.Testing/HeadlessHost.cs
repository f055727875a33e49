using Duga.App;
using Duga.Automation;
using Duga.Platform;
using Duga.Testing;

namespace Duga.Headless;

/// <summary>
/// The engine without a window: a frame is one call, the clock is simulated and moves only with the frames, and
/// a sound "plays" for its clip's duration on that clock. Tests drive it like a child would, by object name.
/// </summary>
public sealed class HeadlessHost : IAutomationSurface
{
    private readonly AutomationSession session;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        Options = options ?? new HeadlessOptions();
        Clock = new ManualClock();
        Browser = new RecordingBrowser();
        Prefs = Options.Prefs ?? (Options.ConfigDir is null ? new PreferenceStore() : new PreferenceStore(Options.ConfigDir));
        Engine = DugaApp.Start(new EngineServices
        {
            Clock = Clock,
            Audio = Options.Audio?.Invoke(Clock) ?? new TimedAudio(Clock),
            Settings = Options.Settings,
            Prefs = Prefs,
            Random = new SeededRandom(Options.Seed),
            Browser = Browser,
            SystemCulture = Options.SystemCulture is { } c ? () => c : null,
            Content = (Options.Content ?? ContentPaths.Default()).WithUserRoot(Options.DataDir),
            Microphone = Options.Microphone,
            ContentReport = Options.ContentReport,
        }, e => e.Kiosk = Options.Kiosk, startScene: Options.StartScene, record: Options.Record, time: Options.Time);
        session = new AutomationSession(Engine, this);
    }

    public HeadlessOptions Options { get; }
    public Engine Engine { get; }
    public ManualClock Clock { get; }
    public RecordingBrowser Browser { get; }
    public PreferenceStore Prefs { get; }

    public string Scene => Engine.ActiveScene?.Name ?? "";

    public (int Width, int Height) WindowSize => (Options.WindowWidth, Options.WindowHeight);

    /// <summary>Runs one frame after the given time has passed.</summary>
    public void Frame(double? seconds = null)
    {
        var dt = seconds ?? Options.FrameSeconds;
        Clock.Advance(dt);
        Engine.Frame((float)dt);
    }

    /// <summary>Runs frames of the usual length for the given time.</summary>
    public void Run(double seconds)
    {
        var until = Clock.Now + seconds;
        while (Clock.Now < until - 1e-9)
        {
            Frame();
        }
    }

    /// <summary>Sends one automation command and runs its frames; returns the answer line.</summary>
    public string Send(string json)
    {
        string? answer = null;
        foreach (var _ in session.Run(json, a => answer = a))
        {
            Frame();
        }
        return answer ?? throw new InvalidOperationException("no answer");
    }

    public bool RequestScreenshot(string path, out string? error)
    {
        error = "the headless host draws nothing; take screenshots in the desktop host";
        return false;
    }

    public System.Text.Json.Nodes.JsonObject Metrics(bool reset) => [];

    public bool ScreenshotDone(out string? error)
    {
        error = null;
        return true;
    }
}
