namespace Duga.Desktop;

/// <summary>
/// The whole keyboard held for the app's window over a connection of the app's own, so that keys a window manager
/// binds for itself (Super, Alt+Tab, Ctrl+Alt+arrows, Alt+F4) come to the app instead: a grab outranks the window
/// manager's key bindings. While the keyboard is grabbed the X server reports every key to the grabbing connection
/// only, not to the window library's, so each key is passed on to the window, where the window library reads it as
/// any other key. The server lets go of the grab by itself when the window is unmapped; it is taken again once the
/// window is back.
/// </summary>
internal sealed unsafe class KeyboardGrab(nint display, nint window)
{
    /// <summary>Whether the grab is held, as far as this connection knows.</summary>
    public bool Held { get; private set; }

    /// <summary>Takes the grab; fails while the window is not viewable or another client (a window manager's own
    /// key handling) holds the keyboard for a moment.</summary>
    public bool Take()
    {
        if (Held)
        {
            return true;
        }
        // Held repeats come as presses without releases, as the window library asks of its own connection.
        X11.XkbSetDetectableAutoRepeat(display, 1, out _);
        var result = X11.XGrabKeyboard(display, window, 0, X11.GrabModeAsync, X11.GrabModeAsync, 0);
        Held = result == X11.GrabSuccess;
        TakenByOther = result is X11.AlreadyGrabbed or X11.GrabFrozen;
        return Held;
    }

    /// <summary>Whether the last try failed because another client holds the keyboard (a window manager's menu, a screen lock).</summary>
    public bool TakenByOther { get; private set; }

    /// <summary>The window was unmapped, which ends the grab.</summary>
    public void Lost() => Held = false;

    /// <summary>Passes a key event the grab brought on to the window; false for any other event.</summary>
    public bool Forward(X11.XEvent* e)
    {
        if (e->Type is not (X11.KeyPress or X11.KeyRelease))
        {
            return false;
        }
        // Reported to the grab window, so the event names the app's window already. A sent event ignores grabs.
        ((X11.XAnyEvent*)e)->Window = window;
        X11.XSendEvent(display, window, 0, e->Type == X11.KeyPress ? X11.KeyPressMask : X11.KeyReleaseMask, ref *e);
        X11.XFlush(display);
        return true;
    }

    /// <summary>Gives the keyboard back.</summary>
    public void Release()
    {
        if (Held)
        {
            X11.XUngrabKeyboard(display, 0);
            X11.XFlush(display);
            Held = false;
        }
    }
}
