using System.Text.Json.Nodes;
using Duga.Automation;

namespace Duga.Desktop;

/// <summary>
/// What the automation sees of the window: its size, screenshots of the frames the loop draws, and the loop's
/// timings with the counts of pictures made, kept and copied.
/// </summary>
public sealed class AutomationSurface(ScreenshotCapture screenshots, FrameMetrics metrics) : IAutomationSurface
{
    private Rasteriser? rasteriser;
    private PictureCache? pictures;
    private RegionPresenter? presenter;

    /// <summary>
    /// The parts whose counts the metrics report. The automation starts before they are made; its commands run on
    /// the frame loop, once they are.
    /// </summary>
    public void Count(Rasteriser rasteriser, PictureCache pictures, RegionPresenter? presenter)
    {
        this.rasteriser = rasteriser;
        this.pictures = pictures;
        this.presenter = presenter;
    }

    public (int Width, int Height) WindowSize => DesktopWindow.Size;

    public bool RequestScreenshot(string path, out string? error)
    {
        error = null;
        screenshots.Request(path);
        return true;
    }

    public bool ScreenshotDone(out string? error) => screenshots.Done(out error);

    public JsonObject Metrics(bool reset)
    {
        var m = metrics.ToJson(reset);
        m["texturesMade"] = rasteriser?.TexturesMade ?? 0;
        m["screenTexturesMade"] = rasteriser?.ScreenTexturesMade ?? 0;
        m["picturesPending"] = rasteriser?.Busy ?? false;
        m["framesCopied"] = presenter?.Copied ?? 0;
        m["picturesKept"] = pictures?.Hits ?? 0;
        m["picturesDrawn"] = pictures?.Misses ?? 0;
        return m;
    }
}
