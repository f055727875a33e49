using System.Runtime.InteropServices;

namespace Duga.Desktop;

/// <summary>
/// A thread that sleeps on an X connection of the app's own and on a pipe of its own, and hands each event the
/// connection brings to a handler. The handler may ask to be called again after a while (a retry) even without an
/// event; otherwise the thread sleeps until the next event. Dispose writes to the pipe and waits for the thread, so
/// the connection is closed only once nothing reads it any more.
/// </summary>
internal sealed unsafe partial class EventListener : IDisposable
{
    private const short PollIn = 1;
    private const int Interrupted = 4;

    private readonly nint display;
    private readonly Action<nint> onEvent;
    private readonly Func<int> timeoutMs;
    private readonly Action onTimeout;
    private readonly int[] stop = [-1, -1];
    private Thread? thread;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    /// <param name="display">the connection to read</param>
    /// <param name="onEvent">called with a pointer to each event (an X11.XEvent), on the listener's thread</param>
    /// <param name="timeoutMs">asked before each sleep: how long to sleep without an event, -1 for as long as it takes</param>
    /// <param name="onTimeout">called when such a sleep is over; it should ask for another timeout or none</param>
    private EventListener(nint display, Action<nint> onEvent, Func<int> timeoutMs, Action onTimeout)
    {
        this.display = display;
        this.onEvent = onEvent;
        this.timeoutMs = timeoutMs;
        this.onTimeout = onTimeout;
    }

    /// <summary>The listener, started; null when its pipe cannot be made.</summary>
    public static EventListener? Start(string name, nint display, Action<nint> onEvent, Func<int>? timeoutMs = null, Action? onTimeout = null)
    {
        var listener = new EventListener(display, onEvent, timeoutMs ?? (() => -1), onTimeout ?? (() => { }));
        fixed (int* fds = listener.stop)
        {
            if (Pipe(fds) != 0)
            {
                return null;
            }
        }
        listener.thread = new Thread(listener.Listen) { IsBackground = true, Name = name };
        listener.thread.Start();
        return listener;
    }

    private void Listen()
    {
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = X11.XConnectionNumber(display), Events = PollIn };
        fds[1] = new PollFd { Fd = stop[0], Events = PollIn };
        var e = stackalloc X11.XEvent[1];
        while (true)
        {
            // Events Xlib has read already wait in its queue, where poll cannot see them: take those first.
            while (X11.XPending(display) > 0)
            {
                X11.XNextEvent(display, out *e);
                onEvent((nint)e);
            }
            // A call that is due is made even while events keep coming.
            var timeout = timeoutMs();
            if (timeout == 0)
            {
                onTimeout();
                continue;
            }
            fds[0].Revents = fds[1].Revents = 0;
            var woke = Poll(fds, 2, timeout);
            if (woke < 0 && Marshal.GetLastPInvokeError() != Interrupted)
            {
                return;
            }
            if (fds[1].Revents != 0)
            {
                return;
            }
            if (woke == 0)
            {
                onTimeout();
            }
        }
    }

    /// <summary>
    /// Stops the thread and waits for it. False when it did not end (stuck in a call to a server that stopped
    /// answering): its connection must then be left open, as closing it under the thread would crash the process.
    /// </summary>
    public bool Stop()
    {
        if (stop[1] >= 0)
        {
            byte one = 1;
            Write(stop[1], &one, 1);
        }
        var ended = thread is null || thread.Join(TimeSpan.FromSeconds(1));
        thread = null;
        for (var i = 0; i < stop.Length; i++)
        {
            if (ended && stop[i] >= 0)
            {
                CloseFd(stop[i]);
                stop[i] = -1;
            }
        }
        return ended;
    }

    public void Dispose() => Stop();

    [LibraryImport("libc.so.6", EntryPoint = "pipe")]
    private static partial int Pipe(int* fds);

    [LibraryImport("libc.so.6", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libc.so.6", EntryPoint = "write")]
    private static partial nint Write(int fd, byte* data, nuint length);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int CloseFd(int fd);
}
