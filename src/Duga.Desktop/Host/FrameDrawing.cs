using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// Puts the frames the loop builds on screen: the canvas draws only what changed since the last frames, and on
/// Mesa's software renderers the presenter hands the window only those regions instead of swapping all of it.
/// </summary>
public sealed class FrameDrawing : IDisposable
{
    private readonly ScreenshotCapture screenshots;
    private readonly FrameMetrics metrics;
    private readonly FrameCanvas canvas;
    private DrawList frame = new();
    private DrawList shown = new();
    private bool wasFocused;

    public FrameDrawing(ScreenshotCapture screenshots, FrameMetrics metrics)
    {
        this.screenshots = screenshots;
        this.metrics = metrics;
        var software = FrameCanvas.SoftwareRenderer();
        canvas = new FrameCanvas(software);
        Presenter = RegionPresenter.Open(software, DesktopWindow.FramesPerSecond);
    }

    public RegionPresenter? Presenter { get; }

    /// <summary>The list the next frame is built into.</summary>
    public DrawList Next => frame;

    public void SceneChanged()
    {
        canvas.SceneChanged();
        // A new scene is always shown, even one that looks like the last.
        shown.Reset(default);
    }

    /// <summary>The frame built would draw what is on screen already, and nothing else asks for it to be drawn.</summary>
    public bool Unchanged(bool focused) =>
        frame.SameAs(shown) && focused == wasFocused && !screenshots.Wanted && !Raylib.IsWindowResized() && !(Presenter?.Exposed ?? false);

    public void Draw(bool focused, bool idle, int width, int height, bool incomplete)
    {
        var focusChanged = focused != wasFocused;
        wasFocused = focused;
        Raylib.BeginDrawing();
        var regions = canvas.Compose(frame, width, height, Presenter?.LastCopied ?? false);
        (shown, frame) = (frame, shown);
        screenshots.Capture(incomplete);
        metrics.Drawn();
        if (Presenter is null)
        {
            Raylib.EndDrawing();
        }
        else
        {
            // The frame the loop sleeps after is shown whole, so the window at rest shows all of it whatever
            // happened to it meanwhile; so is the frame a change of focus brings, as the window manager may
            // restack or redecorate the window then.
            Presenter.Present(regions, idle || focusChanged, height);
        }
    }

    /// <summary>The canvas goes first, then the presenter that showed it.</summary>
    public void Dispose()
    {
        canvas.Dispose();
        Presenter?.Dispose();
    }
}
