using System.Diagnostics;

namespace Duga.Desktop;

/// <summary>
/// Stops the playback device once nothing has played for a while, and starts it again when a sound is coming: a
/// device left running wakes its thread every few milliseconds to send silence, which keeps the app from resting
/// when nothing moves, and keeps the sound server waking for it. A press wakes it too, and keeps it awake while it is
/// held, so the sound of a tap finds the device running when the finger lifts.
/// Starting and stopping wait on the sound server, so both happen on a thread of their own, never the loop's. A
/// device that fails to start or stop is left as it is from then on.
/// </summary>
public sealed class SoundDeviceRest : IDisposable
{
    /// <summary>
    /// How long the device keeps running after the last sound ends (or the last press is let go): long enough for
    /// the next sound of a chain, short enough that the server rests between taps. Starting again costs a message
    /// to the sound server, well under a millisecond here, on this class's thread.
    /// </summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(0.3);

    private readonly ISoundDevice device;
    private readonly TimeSpan grace;
    private readonly Action<string> report;
    private readonly object gate = new();
    private readonly Thread thread;
    private long wantedUntil;
    private bool ending;

    public SoundDeviceRest(ISoundDevice device, TimeSpan grace, Action<string> report)
    {
        this.device = device;
        this.grace = grace;
        this.report = report;
        wantedUntil = Stopwatch.GetTimestamp() + Ticks(grace);
        thread = new Thread(Run) { IsBackground = true, Name = "sound device rest" };
        thread.Start();
    }

    /// <summary>The device is wanted now and while a sound of this length plays.</summary>
    public void Wake(double seconds = 0)
    {
        lock (gate)
        {
            var now = Stopwatch.GetTimestamp();
            var resting = wantedUntil <= now;
            wantedUntil = Math.Max(wantedUntil, now + Ticks(TimeSpan.FromSeconds(Math.Max(0, seconds)) + grace));
            // A device still wanted is looked at again when its time runs out, which now is later: only a
            // resting one needs its thread woken (a press held wakes it at every poll).
            if (resting)
            {
                Monitor.Pulse(gate);
            }
        }
    }

    private void Run()
    {
        var started = device.IsStarted;
        while (true)
        {
            bool wanted;
            lock (gate)
            {
                if (ending)
                {
                    return;
                }
                var now = Stopwatch.GetTimestamp();
                if (wantedUntil <= now && started && device.Sounding)
                {
                    // A clip not yet mixed to its end keeps the device running: a stream slow to start (a busy
                    // sound server takes a second or more) would otherwise be paused before its word is heard.
                    wantedUntil = now + Ticks(grace);
                }
                var left = wantedUntil - now;
                wanted = left > 0;
                if (wanted == started)
                {
                    Monitor.Wait(gate, wanted ? (int)Math.Ceiling(left * 1000.0 / Stopwatch.Frequency) : Timeout.Infinite);
                    continue;
                }
            }
            if (!(wanted ? device.Start() : device.Stop()))
            {
                report($"the sound device could not be {(wanted ? "started" : "paused")}; it is left as it is.");
                return;
            }
            started = wanted;
        }
    }

    private static long Ticks(TimeSpan t) => (long)(t.TotalSeconds * Stopwatch.Frequency);

    /// <summary>Leaves the device as it is from now on (a start or stop under way still ends).</summary>
    public void Leave()
    {
        lock (gate)
        {
            ending = true;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>
    /// Leaves the device as it is and waits at most the given time for a start or stop under way; false when one
    /// is still under way (the device must then not be closed beneath it).
    /// </summary>
    public bool Finish(TimeSpan within)
    {
        Leave();
        return thread.Join(within);
    }

    /// <summary>Leaves the device as it is, waiting briefly for a start or stop under way.</summary>
    public void Dispose() => Finish(TimeSpan.FromMilliseconds(300));
}
