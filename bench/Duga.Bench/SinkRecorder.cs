using System.Diagnostics;

namespace Duga.Bench;

/// <summary>
/// Records the null sink's monitor (16-bit mono, 44.1 kHz) with the bench's clock: every block read is stamped when
/// it arrives, and the sample clock is pinned to the earliest-arriving block (the lower envelope of arrival minus
/// position), so a sample's time is when the sink played it, late by at most the recorder's shortest delivery delay.
/// </summary>
public sealed class SinkRecorder : IDisposable
{
    public const int Rate = 44100;
    private readonly Process recorder;
    private readonly Thread pump;
    private readonly List<short> samples = [];
    // Stopwatch ticks of sample 0, from the block that arrived soonest after its samples were played.
    private double zero = double.MaxValue;

    public SinkRecorder(SoundServer server)
    {
        var start = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", SoundServer.Monitor, "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=2", "--process-time-msec=1" })
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (k, v) in server.Environment)
        {
            start.Environment[k] = v;
        }
        recorder = Process.Start(start) ?? throw new InvalidOperationException("could not start parec");
        recorder.ErrorDataReceived += (_, _) => { };
        recorder.BeginErrorReadLine();
        pump = new Thread(Pump) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
        pump.Start();
    }

    private void Pump()
    {
        var stream = recorder.StandardOutput.BaseStream;
        var buffer = new byte[8192];
        var odd = -1;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            var now = Stopwatch.GetTimestamp();
            lock (samples)
            {
                var i = 0;
                if (odd >= 0)
                {
                    samples.Add((short)(odd | (buffer[0] << 8)));
                    i = 1;
                    odd = -1;
                }
                for (; i + 1 < n; i += 2)
                {
                    samples.Add((short)(buffer[i] | (buffer[i + 1] << 8)));
                }
                if (i < n)
                {
                    odd = buffer[i];
                }
                zero = Math.Min(zero, now - (double)samples.Count / Rate * Stopwatch.Frequency);
            }
        }
    }

    /// <summary>Waits until the recorder delivers, so what follows is recorded.</summary>
    public void WaitStarted()
    {
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            lock (samples)
            {
                if (samples.Count > Rate / 2)
                {
                    return;
                }
            }
            Thread.Sleep(10);
        }
        throw new InvalidOperationException("the sink's monitor delivers nothing");
    }

    /// <summary>
    /// The bench time (Stopwatch ticks) of the first sample at or above the level (dBFS) played after the moment,
    /// waiting up to the limit for it to arrive; null when none came.
    /// </summary>
    public long? FirstAudible(long after, double levelDb, TimeSpan limit)
    {
        var threshold = 32768 * Math.Pow(10, levelDb / 20);
        var until = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        var from = -1;
        while (true)
        {
            lock (samples)
            {
                if (from < 0 && zero < double.MaxValue)
                {
                    from = Math.Max(0, (int)((after - zero) / Stopwatch.Frequency * Rate));
                }
                if (from >= 0)
                {
                    for (var i = from; i < samples.Count; i++)
                    {
                        if (Math.Abs((int)samples[i]) >= threshold)
                        {
                            return (long)(zero + (double)i / Rate * Stopwatch.Frequency);
                        }
                    }
                    from = Math.Max(from, samples.Count);
                }
            }
            if (Stopwatch.GetTimestamp() > until)
            {
                return null;
            }
            Thread.Sleep(5);
        }
    }

    /// <summary>Whether the sink played nothing at or above the level in the last stretch (sound has ended).</summary>
    public bool QuietFor(TimeSpan stretch, double levelDb)
    {
        var threshold = 32768 * Math.Pow(10, levelDb / 20);
        lock (samples)
        {
            var n = (int)(stretch.TotalSeconds * Rate);
            if (samples.Count < n)
            {
                return false;
            }
            for (var i = samples.Count - n; i < samples.Count; i++)
            {
                if (Math.Abs((int)samples[i]) >= threshold)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public void Dispose()
    {
        if (!recorder.HasExited)
        {
            recorder.Kill();
            recorder.WaitForExit(5000);
        }
        pump.Join(5000);
        recorder.Dispose();
    }
}
