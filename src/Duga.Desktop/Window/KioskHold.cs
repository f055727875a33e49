using System.Diagnostics;

namespace Duga.Desktop;

/// <summary>
/// In kiosk mode the app keeps the screen and the keyboard on a desktop with a window manager: it holds the
/// keyboard (<see cref="KeyboardGrab"/>), and whenever its window is hidden, covered, loses the focus or is left
/// behind on another workspace (the window manager's show-desktop, a workspace switch, a minimise, another window
/// activated), it asks for all of it back: the workspace it is on, the window shown, raised and focused, above the
/// others and fullscreen. It sleeps on its connection until the server reports such a change; while something is not
/// back in order it looks again after a short while, twice as long each time up to under a second, so a window
/// manager that refuses, or another program that wants the screen as much, never makes it spin.
/// </summary>
public sealed unsafe class KioskHold : IDisposable
{
    // The source of requests to the window manager: 2, a person's direct action, as a taskbar sends them (1 would be
    // the app itself, which window managers may refuse as focus stealing).
    private const long ByPerson = 2;
    private const long AddState = 1;
    private const int FirstRetryMs = 50;
    private const int LastRetryMs = 800;

    private readonly nint display;
    private readonly nint window;
    private readonly nint root;
    private readonly KeyboardGrab grab;
    private readonly HashSet<nint> watched;
    private EventListener? listener;
    private bool covered;
    private int retryMs;
    private long? due;

    private KioskHold(nint display, nint window)
    {
        this.display = display;
        this.window = window;
        root = X11.XDefaultRootWindow(display);
        grab = new KeyboardGrab(display, window);
        watched = [.. new[] { "_NET_ACTIVE_WINDOW", "_NET_CURRENT_DESKTOP", "_NET_SHOWING_DESKTOP", "_NET_WM_STATE", "_NET_WM_DESKTOP", "WM_STATE" }
            .Select(name => X11.XInternAtom(display, name, 0))];
    }

    /// <summary>The hold on the app's window, started; null without an X display (nothing to hold there).</summary>
    public static KioskHold? Start()
    {
        var display = XConnections.Open();
        var window = display == 0 ? 0 : X11Window.Find(display);
        if (window == 0)
        {
            XConnections.Close(display);
            return null;
        }
        var hold = new KioskHold(display, window);
        X11.XSelectInput(display, window, X11.StructureNotifyMask | X11.FocusChangeMask | X11.VisibilityChangeMask | X11.PropertyChangeMask);
        X11.XSelectInput(display, hold.root, X11.PropertyChangeMask);
        hold.Check();
        hold.listener = EventListener.Start("kiosk hold", display, e => hold.Take((X11.XEvent*)e), hold.TimeoutMs, hold.Check);
        if (hold.listener is null)
        {
            hold.Dispose();
            return null;
        }
        return hold;
    }

    private void Take(X11.XEvent* e)
    {
        if (grab.Forward(e))
        {
            return;
        }
        switch (e->Type)
        {
            case X11.UnmapNotify:
                grab.Lost();
                break;
            case X11.VisibilityNotify:
                covered = ((X11.XVisibilityEvent*)e)->State != X11.VisibilityUnobscured;
                break;
            case X11.PropertyNotify when !watched.Contains(((X11.XPropertyEvent*)e)->Atom):
                return;
            case X11.MapNotify or X11.FocusIn or X11.FocusOut or X11.PropertyNotify:
                break;
            default:
                return;
        }
        // While a look is due anyway the change waits for it: another program that takes the screen back as this
        // one does (a second kiosk) then meets a pause that grows, never a ping-pong at the speed of the server.
        if (due is null)
        {
            Check();
        }
    }

    /// <summary>How long the listener may sleep: until the next look when one is due, else until the next event.</summary>
    private int TimeoutMs() =>
        due is { } at ? (int)Math.Max(0, Math.Ceiling(Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), at).TotalMilliseconds)) : -1;

    /// <summary>Puts back whatever is out of order; looks again soon while anything is.</summary>
    private void Check()
    {
        var viewable = X11.XGetWindowAttributes(display, window, out var attributes) != 0 && attributes.MapState == X11.IsViewable;
        // The keyboard first: while another program holds it (a window manager's own menu, a screen lock) the window
        // waits for it to let go rather than push in front of it.
        var inOrder = viewable && grab.Take();
        if (!(viewable && grab.TakenByOther))
        {
            inOrder &= AskTheManager();
            if (viewable)
            {
                // The server says when others cover the window, and again once it is clear.
                if (covered)
                {
                    X11.XRaiseWindow(display, X11Window.TopLevel(display, window));
                    inOrder = false;
                }
                if (X11.XGetInputFocus(display, out var focus, out _) != 0 && focus != window)
                {
                    X11.XSetInputFocus(display, window, X11.RevertToParent, 0);
                    inOrder = false;
                }
            }
            else if (!Managed)
            {
                X11.XMapRaised(display, window);
            }
        }
        X11.XFlush(display);
        retryMs = inOrder ? 0 : retryMs == 0 ? FirstRetryMs : Math.Min(retryMs * 2, LastRetryMs);
        due = inOrder ? null : Stopwatch.GetTimestamp() + retryMs * Stopwatch.Frequency / 1000;
    }

    /// <summary>A window manager runs on the screen (it names its own window on the root).</summary>
    private bool Managed => X11Window.WindowIn(display, root, "_NET_SUPPORTING_WM_CHECK") is not null;

    /// <summary>Asks the window manager for what only it may give; true when all was in order already.</summary>
    private bool AskTheManager()
    {
        if (!Managed)
        {
            return true;
        }
        var inOrder = true;
        if (X11Window.Cardinal(display, root, "_NET_SHOWING_DESKTOP") is 1)
        {
            X11Window.SendToManager(display, root, "_NET_SHOWING_DESKTOP", 0, 0);
            inOrder = false;
        }
        if (X11Window.Cardinal(display, window, "_NET_WM_DESKTOP") is { } desktop && desktop != 0xFFFFFFFF
            && X11Window.Cardinal(display, root, "_NET_CURRENT_DESKTOP") is { } current && current != desktop)
        {
            X11Window.SendToManager(display, root, "_NET_CURRENT_DESKTOP", desktop, 0);
            inOrder = false;
        }
        var state = X11Window.Values(display, window, "_NET_WM_STATE", X11.XaAtom);
        var above = X11.XInternAtom(display, "_NET_WM_STATE_ABOVE", 0);
        var fullscreen = X11.XInternAtom(display, "_NET_WM_STATE_FULLSCREEN", 0);
        // Fullscreen is what must stay: some window managers keep a fullscreen window in a layer of its own above
        // all others and drop "above" from it, so asking for "above" again would never be answered.
        if (!state.Contains(fullscreen))
        {
            X11Window.SendToManager(display, window, "_NET_WM_STATE", AddState, above, fullscreen, ByPerson);
            inOrder = false;
        }
        if (X11Window.WindowIn(display, root, "_NET_ACTIVE_WINDOW") != window)
        {
            // Activation shows a minimised window too.
            X11Window.SendToManager(display, window, "_NET_ACTIVE_WINDOW", ByPerson, 0);
            inOrder = false;
        }
        return inOrder;
    }

    /// <summary>Stops looking, gives the keyboard back and closes the connection.</summary>
    public void Dispose()
    {
        var ended = listener?.Stop() ?? true;
        listener = null;
        if (ended && display != 0)
        {
            grab.Release();
            XConnections.Close(display);
        }
    }
}
