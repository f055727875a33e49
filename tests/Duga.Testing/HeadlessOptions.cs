using Duga.Platform;
using Duga.Progress;

namespace Duga.Headless;

/// <summary>Settings of a headless run.</summary>
public sealed class HeadlessOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>The preference folder; null keeps the preferences in memory.</summary>
    public string? ConfigDir { get; init; }

    /// <summary>The folder of the family's recordings; null: none can be kept.</summary>
    public string? DataDir { get; init; }

    /// <summary>The sound input; none by default.</summary>
    public IMicrophone Microphone { get; init; } = new NoMicrophone();

    /// <summary>An existing store to use instead (to simulate a restart with the same preferences).</summary>
    public PreferenceStore? Prefs { get; init; }

    /// <summary>How this copy is set up (the privacy-policy address); none by default.</summary>
    public AppSettings Settings { get; init; } = AppSettings.None;

    /// <summary>Kiosk mode, as the command line's --kiosk sets it before the first scene.</summary>
    public bool Kiosk { get; init; }

    public int WindowWidth { get; init; } = 1920;
    public int WindowHeight { get; init; } = 1080;
    public double FrameSeconds { get; init; } = 1 / 60.0;
    public System.Globalization.CultureInfo? SystemCulture { get; init; }

    /// <summary>Where missing or broken content is said; standard error when null.</summary>
    public Action<string>? ContentReport { get; init; }

    /// <summary>The scene to open instead of the app's start scene; null opens the app as it starts.</summary>
    public string? StartScene { get; init; }

    /// <summary>Where the record of play goes; null keeps nothing.</summary>
    public IPlayRecord? Record { get; init; }

    /// <summary>The wall clock the record of play stamps events with; null is the system's.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>The sound output made on the run's clock; null: clips "play" for their length on it.</summary>
    public Func<IClock, IAudioOutput>? Audio { get; init; }

    /// <summary>Another content folder (for example string tables made for a test); null uses the app's own.</summary>
    public ContentPaths? Content { get; init; }
}
