using System.Diagnostics;

namespace Duga.Harness;

/// <summary>
/// A private PulseAudio server with one null sink (Debian pulseaudio, pulseaudio-utils), so the real app can play
/// sound on a machine without a sound card, and a recorder of what reaches the sink. With a microphone, a second
/// null sink's monitor is the default source: what the test plays into it, the app hears.
/// </summary>
public sealed class SoundServer : IDisposable
{
    private readonly string runtime = Directory.CreateTempSubdirectory("duga-pulse-").FullName;
    private readonly bool microphone;
    private Process server;

    public SoundServer(bool microphone = false)
    {
        this.microphone = microphone;
        Directory.CreateDirectory(Path.Combine(runtime, "pulse"));
        Socket = Path.Combine(runtime, "pulse", "native");
        server = Start();
    }

    private bool running = true;

    /// <summary>
    /// Kills the server at once, as a crash would; with restart, a new one takes its place at the same socket (also
    /// after an earlier kill that left none).
    /// </summary>
    public void Kill(bool restart = false)
    {
        if (running)
        {
            server.Kill();
            server.WaitForExit(5000);
            server.Dispose();
            File.Delete(Socket);
            running = false;
        }
        if (restart)
        {
            server = Start();
            running = true;
        }
    }

    private Process Start()
    {
        var start = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit",
            "-L", "module-null-sink sink_name=duga",
            "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1",
        }.Concat(microphone ? ["-L", "module-null-sink sink_name=mic"] : []))
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["HOME"] = runtime;
        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("A private sound server needs PulseAudio (Debian: apt-get install pulseaudio pulseaudio-utils).", e);
        }
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var wait = Stopwatch.StartNew();
        while (!File.Exists(Socket) && wait.Elapsed < TimeSpan.FromSeconds(15))
        {
            Thread.Sleep(50);
        }
        if (!File.Exists(Socket))
        {
            throw new InvalidOperationException("PulseAudio did not start");
        }
        if (microphone)
        {
            Client("pactl", "set-default-source", "mic.monitor");
        }
        return server;
    }

    /// <summary>
    /// Whether the app's playback stream is paused (corked) on the server; null while it has none. The app is the
    /// only client that plays into this server.
    /// </summary>
    public bool? Corked() => PlaybackStream() is { } stream ? stream.GetValueOrDefault("Corked") == "yes" : null;

    /// <summary>
    /// The app's playback stream as the server describes it ("Buffer Latency", "Corked", ...: the lines of
    /// <c>pactl list sink-inputs</c> before its properties); null while it has none.
    /// </summary>
    public Dictionary<string, string>? PlaybackStream()
    {
        Dictionary<string, string>? fields = null;
        foreach (var line in Client("pactl", "list", "sink-inputs").Split('\n'))
        {
            var text = line.Trim();
            if (text.StartsWith("Sink Input #", StringComparison.Ordinal))
            {
                if (fields is not null)
                {
                    break;
                }
                fields = [];
            }
            else if (fields is not null && text.Split(':', 2) is [var key, var value] && !line.StartsWith("\t\t", StringComparison.Ordinal))
            {
                fields.TryAdd(key.Trim(), value.Trim());
            }
        }
        return fields;
    }

    /// <summary>
    /// The sample format of the app's playback stream ("s16le 1ch 44100Hz"): the last column of the server's short
    /// list; null while it has none.
    /// </summary>
    public string? PlaybackFormat() =>
        Client("pactl", "list", "short", "sink-inputs").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t')).FirstOrDefault(columns => columns.Length > 1)?[^1].Trim();

    /// <summary>Waits until the stream is (or is not) paused; whether it got there within the time.</summary>
    public bool WaitUntilCorked(bool corked, TimeSpan within)
    {
        var wait = Stopwatch.StartNew();
        while (Corked() != corked)
        {
            if (wait.Elapsed > within)
            {
                return false;
            }
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Runs a client of this server (pactl, paplay) to its end; its output.</summary>
    private string Client(string tool, params string[] args) => Tool.Run(tool, args, Environment, "pulseaudio-utils");

    public string Socket { get; }

    /// <summary>Whether a server can be started here and recorded from.</summary>
    public static bool Installed() => Tool.OnPath("pulseaudio") && Tool.OnPath("parec");

    /// <summary>The source that hears what the app plays.</summary>
    public const string Monitor = "duga.monitor";

    public Dictionary<string, string> Environment => new()
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["XDG_RUNTIME_DIR"] = runtime,
    };

    /// <summary>Plays a sound file into the microphone and waits until it has been played.</summary>
    public void Speak(string wavFile) => Client("paplay", "-d", "mic", wavFile);

    /// <summary>Records the sink's monitor (16-bit mono, 44.1 kHz) until the returned recording is stopped.</summary>
    public Recording Record()
    {
        var start = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-d", Monitor, "--format=s16le", "--rate=44100", "--channels=1", "--latency-msec=20" })
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (k, v) in Environment)
        {
            start.Environment[k] = v;
        }
        return new Recording(Process.Start(start)!);
    }

    public void Dispose()
    {
        try
        {
            if (running && !server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Killed by the test already.
        }
        server.Dispose();
        Directory.Delete(runtime, recursive: true);
    }

    public sealed class Recording : IDisposable
    {
        private readonly Process recorder;
        private readonly List<byte> bytes = [];
        private readonly Thread pump;

        public Recording(Process recorder)
        {
            this.recorder = recorder;
            pump = new Thread(() =>
            {
                var buffer = new byte[4096];
                int n;
                try
                {
                    while ((n = recorder.StandardOutput.BaseStream.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        lock (bytes)
                        {
                            bytes.AddRange(buffer.AsSpan(0, n));
                        }
                    }
                }
                catch (ObjectDisposedException)
                {
                    // A test that failed before stopping the recording disposed of it: its failure is what counts.
                }
            })
            { IsBackground = true };
            pump.Start();
        }

        /// <summary>Waits until the recorder has delivered the given time of sound, so what follows is recorded.</summary>
        public void WaitFor(TimeSpan recorded)
        {
            var wanted = (int)(recorded.TotalSeconds * 44100 * 2);
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(15))
            {
                lock (bytes)
                {
                    if (bytes.Count >= wanted)
                    {
                        return;
                    }
                }
                Thread.Sleep(10);
            }
            throw new InvalidOperationException("the recorder delivers nothing");
        }

        /// <summary>Stops recording; the loudness (RMS, 0..1) of each 50 ms window.</summary>
        public double[] Stop()
        {
            var data = StopBytes();
            const int window = 44100 / 20;
            var result = new List<double>();
            for (var start = 0; start + window * 2 <= data.Length; start += window * 2)
            {
                double sum = 0;
                for (var i = 0; i < window; i++)
                {
                    var v = BitConverter.ToInt16(data, start + i * 2) / 32768.0;
                    sum += v * v;
                }
                result.Add(Math.Sqrt(sum / window));
            }
            return [.. result];
        }

        /// <summary>Stops recording; the samples (-1..1, 44.1 kHz).</summary>
        public float[] StopSamples()
        {
            var data = StopBytes();
            var samples = new float[data.Length / 2];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = BitConverter.ToInt16(data, i * 2) / 32768f;
            }
            return samples;
        }

        private byte[] StopBytes()
        {
            recorder.Kill();
            recorder.WaitForExit(5000);
            pump.Join(5000);
            lock (bytes)
            {
                return [.. bytes];
            }
        }

        public void Dispose() => recorder.Dispose();
    }
}
