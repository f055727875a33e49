using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP, and the X server going away, end the app like its own quit: the settings are saved
/// first. A signal asks the frame loop to stop and wakes the window if it sleeps; a second one ends the app at once.
/// When the X connection breaks, Xlib ends the process right after its handler, so the handler saves the settings and
/// ends the process itself.
/// </summary>
public sealed partial class QuitSignals : IDisposable
{
    private static readonly Lock displayLostGate = new();
    private static Action? displayLost;
    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly LoopWaker waker;
    private volatile bool requested;

    /// <summary>Starts listening. The waker wakes a sleeping window; save runs when the display goes away.</summary>
    public unsafe QuitSignals(LoopWaker waker, Action save)
    {
        this.waker = waker;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
        displayLost = save;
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
        waker.Wake();
    }

    /// <summary>
    /// Xlib calls this on whichever thread meets the broken connection first (the frame loop, the raw clicks, the
    /// waker), and again on each other one, every time holding that connection's lock. A normal exit would run the
    /// GL library's exit handlers, which wait for the window's connection lock another thread in here holds: so the
    /// first thread saves, and every thread, once the save is done, ends the process at once without those handlers.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnDisplayLost(nint display)
    {
        lock (displayLostGate)
        {
            if (displayLost is { } save)
            {
                displayLost = null;
                Console.Error.WriteLine("duga: the display went away; the settings are saved and the app ends.");
                save();
            }
        }
        Console.Out.Flush();
        EndNow(0);
        return 0;
    }

    [LibraryImport("libc.so.6", EntryPoint = "_exit")]
    private static partial void EndNow(int code);

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
        registrations.Clear();
    }
}
