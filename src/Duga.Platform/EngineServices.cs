namespace Duga.Platform;

/// <summary>Everything a host hands to the engine: the outside world behind small interfaces.</summary>
public sealed class EngineServices
{
    public required IClock Clock { get; init; }
    public required IAudioOutput Audio { get; init; }
    public required PreferenceStore Prefs { get; init; }
    public required IRandomSource Random { get; init; }
    public required IBrowser Browser { get; init; }
    public ContentPaths Content { get; init; } = ContentPaths.Default();
    public Func<System.Globalization.CultureInfo>? SystemCulture { get; init; }
    public AppSettings Settings { get; init; } = AppSettings.None;
    public IMicrophone Microphone { get; init; } = new NoMicrophone();

    /// <summary>Where missing or broken content is said; standard error by default.</summary>
    public Action<string>? ContentReport { get; init; }
}
