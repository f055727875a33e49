using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP, and the X server going away, end the app like its own quit: the settings are saved
/// first. A signal asks the frame loop to stop and wakes the window if it sleeps; a second one ends the app at once.
/// When the X connection breaks, Xlib ends the process right after its handler, so the handler saves the settings.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static Action? displayLost;
    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly nuint window;
    private volatile bool requested;

    /// <summary>Starts listening. The window is woken by an X event; save runs when the display goes away.</summary>
    public unsafe QuitSignals(nuint window, Action save)
    {
        this.window = window;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
        var once = 0;
        displayLost = () =>
        {
            if (Interlocked.Exchange(ref once, 1) == 0)
            {
                save();
            }
        };
        if (X11.Available)
        {
            X11.XSetIOErrorHandler(&OnDisplayLost);
        }
    }

    /// <summary>Whether a signal asked the app to quit.</summary>
    public bool Requested => requested;

    private void OnSignal(PosixSignalContext context)
    {
        if (requested)
        {
            // The first one is being handled: this one takes its default course and ends the process.
            return;
        }
        context.Cancel = true;
        requested = true;
        if (window != 0)
        {
            X11.Nudge(window);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnDisplayLost(IntPtr display)
    {
        Console.Error.WriteLine("duga: the display went away; the settings are saved and the app ends.");
        displayLost?.Invoke();
        Environment.Exit(0);
        return 0;
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
        registrations.Clear();
    }
}
