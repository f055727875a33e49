namespace Duga.Automation;

/// <summary>What the automation needs from a host beyond the engine: the window and its pictures.</summary>
public interface IAutomationSurface
{
    /// <summary>The window's size in pixels.</summary>
    (int Width, int Height) WindowSize { get; }

    /// <summary>Asks for a screenshot of the next drawn frame; false with a reason when the host cannot draw.</summary>
    bool RequestScreenshot(string path, out string? error);

    /// <summary>True once the screenshot asked for has been written; error says why it failed.</summary>
    bool ScreenshotDone(out string? error);

    /// <summary>The host's own timings (start-up, frames, scene changes), for the benchmark; reset clears them.</summary>
    System.Text.Json.Nodes.JsonObject Metrics(bool reset);
}
