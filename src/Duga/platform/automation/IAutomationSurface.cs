namespace Duga.Platform.Automation;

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

/// <summary>Maps window pixels (top-left origin) to the canvas (y up), scaled uniformly and centred.</summary>
public readonly record struct WindowMapping(int Width, int Height)
{
    public float Scale => Math.Min(Width / CanvasGeometry.Width, Height / CanvasGeometry.Height);
    public float OffsetX => (Width - CanvasGeometry.Width * Scale) / 2;
    public float OffsetY => (Height - CanvasGeometry.Height * Scale) / 2;

    public System.Numerics.Vector2 ToCanvas(float x, float y) =>
        new((x - OffsetX) / Scale, CanvasGeometry.Height - (y - OffsetY) / Scale);

    /// <summary>A canvas rect as window pixels: left, top, width, height.</summary>
    public (float X, float Y, float W, float H) ToWindow(RectF r) =>
        (OffsetX + r.X * Scale, OffsetY + (CanvasGeometry.Height - r.Top) * Scale, r.W * Scale, r.H * Scale);
}
