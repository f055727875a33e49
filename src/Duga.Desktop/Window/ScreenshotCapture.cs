using Raylib_cs;

namespace Duga.Desktop;

/// <summary>Writes the next complete frame to the file asked for, from inside the frame's drawing.</summary>
public sealed class ScreenshotCapture
{
    private string? path;
    private string? error;
    private bool done = true;

    public void Request(string file)
    {
        path = Path.GetFullPath(file);
        error = null;
        done = false;
    }

    /// <summary>True while a screenshot is asked for and not written yet: the next frame must be drawn.</summary>
    public bool Wanted => path is not null;

    /// <summary>True once the screenshot asked for has been written; failure says why it was not.</summary>
    public bool Done(out string? failure)
    {
        failure = error;
        return done;
    }

    /// <summary>Called after the scene is drawn and before the frame is shown; waits for a frame with every picture.</summary>
    public void Capture(bool frameIncomplete)
    {
        if (path is null || frameIncomplete)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(image, path))
            {
                error = "could not write " + path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        path = null;
        done = true;
    }
}
