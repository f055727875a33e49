using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// Shows a frame drawn as regions by copying only those regions from the back buffer to the window, where Mesa's
/// software renderers offer it (GLX_MESA_copy_sub_buffer): their buffer swap hands the X server the whole window,
/// eight megabytes a frame at 1920x1080, for a balloon or two that moved. The back buffer is then never swapped and
/// holds exactly the last frame. A
/// frame drawn whole, the frame the loop sleeps after, and the first frame after the window was uncovered or its
/// focus changed go through the plain swap, so what rests on the window is always the whole frame.
/// </summary>
public sealed unsafe partial class RegionPresenter : IDisposable
{
    private const int ExposureMask = 1 << 15;
    private const int Expose = 12;

    private readonly nint glDisplay;
    private readonly nint drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;
    private readonly long frameTicks;
    // A connection of our own, only to hear that part of the window was uncovered and lost its pixels.
    private nint events;
    private long lastShown;
    private bool exposed;

    private RegionPresenter(nint glDisplay, nint drawable, nint copySubBuffer, nint events, int framesPerSecond)
    {
        this.glDisplay = glDisplay;
        this.drawable = drawable;
        this.copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copySubBuffer;
        this.events = events;
        frameTicks = Stopwatch.Frequency / framesPerSecond;
    }

    /// <summary>Whether the last frame was shown by copying its regions (the back buffer was not swapped).</summary>
    public bool LastCopied { get; private set; }

    /// <summary>How many frames were shown by copying their regions.</summary>
    public long Copied { get; private set; }

    /// <summary>The presenter for the current GL window, or null where only the plain swap is to be used.</summary>
    public static RegionPresenter? Open(bool softwareRenderer, int framesPerSecond)
    {
        if (!softwareRenderer || !OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            var display = GlXGetCurrentDisplay();
            var drawable = GlXGetCurrentDrawable();
            if (display == 0 || drawable == 0)
            {
                return null;
            }
            var extensions = Marshal.PtrToStringAnsi(GlXQueryExtensionsString(display, X11.XDefaultScreen(display))) ?? "";
            var copy = GlXGetProcAddress("glXCopySubBufferMESA");
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer") || copy == 0)
            {
                return null;
            }
            // Without hearing of uncovered parts they would stay blank while things move: then only the swap is used.
            var events = XConnections.Open();
            var window = events == 0 ? 0 : X11Window.Find(events);
            if (window == 0)
            {
                if (events != 0)
                {
                    XConnections.Close(events);
                }
                return null;
            }
            X11.XSelectInput(events, window, ExposureMask);
            X11.XFlush(events);
            return new RegionPresenter(display, drawable, copy, events, framesPerSecond);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True when part of the window was uncovered since the last swap: the next frame must be drawn.</summary>
    public bool Exposed
    {
        get
        {
            while (events != 0 && X11.XPending(events) > 0)
            {
                X11.XNextEvent(events, out var e);
                exposed |= e.Type == Expose;
            }
            return exposed;
        }
    }

    /// <summary>
    /// Ends the frame begun with BeginDrawing: the regions drawn (in window pixels, y down) are copied to the window,
    /// or, with none given or a whole frame wanted, the back buffer is swapped. Either way the frame is paced and the
    /// window's events are taken (or waited for) as EndDrawing does.
    /// </summary>
    public void Present(List<Rectangle>? regions, bool whole, int height)
    {
        if (regions is null || whole || Exposed)
        {
            Raylib.EndDrawing();
            exposed = false;
            LastCopied = false;
            lastShown = Stopwatch.GetTimestamp();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        foreach (var r in regions)
        {
            // The copy's y counts from the bottom of the window.
            copySubBuffer(glDisplay, drawable, (int)r.X, height - (int)(r.Y + r.Height), (int)r.Width, (int)r.Height);
        }
        // Slept, whole milliseconds at most: the window library's own wait spins for the last part of it, a few
        // percent of a core while something is dragged. A frame then comes at most a millisecond early.
        var left = (lastShown + frameTicks - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
        if (left > 0)
        {
            Thread.Sleep((int)left);
        }
        lastShown = Stopwatch.GetTimestamp();
        LastCopied = true;
        Copied++;
        Raylib.PollInputEvents();
    }

    public void Dispose()
    {
        if (events != 0)
        {
            XConnections.Close(events);
            events = 0;
        }
    }

    private const string Gl = "libGL.so.1";

    [LibraryImport(Gl, EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GlXGetCurrentDisplay();

    [LibraryImport(Gl, EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GlXGetCurrentDrawable();

    [LibraryImport(Gl, EntryPoint = "glXQueryExtensionsString")]
    private static partial nint GlXQueryExtensionsString(nint display, int screen);

    [LibraryImport(Gl, EntryPoint = "glXGetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GlXGetProcAddress(string name);
}
