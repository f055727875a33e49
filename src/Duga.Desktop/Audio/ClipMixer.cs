using System.Diagnostics;
using SoundFlow.Abstracts;
using SoundFlow.Structs;

namespace Duga.Desktop;

/// <summary>
/// Mixes the clips that play into the device's buffer, at the master volume. Clips are shared sample arrays, so
/// the device's thread never reads memory that was given back: a clip stopped or let go is merely no longer
/// mixed. The time of the last buffer filled tells whether the device still asks for sound.
/// </summary>
public sealed class ClipMixer(AudioEngine engine, AudioFormat format) : SoundComponent(engine, format)
{
    private readonly object gate = new();
    private readonly List<Track> playing = [];
    private long lastMixed = long.MinValue;
    private float gain = 1;

    public override string Name { get; set; } = "clips";

    /// <summary>The master volume, 0 to 1; the next buffer is mixed at it.</summary>
    public float Gain
    {
        get => Volatile.Read(ref gain);
        set => Volatile.Write(ref gain, Math.Clamp(value, 0, 1));
    }

    /// <summary>When the device last asked for sound (a <see cref="Stopwatch"/> timestamp); long.MinValue before.</summary>
    public long LastMixed => Interlocked.Read(ref lastMixed);

    /// <summary>Whether a track is still to be mixed (started and not yet at its end).</summary>
    public bool Sounding
    {
        get
        {
            lock (gate)
            {
                return playing.Count > 0;
            }
        }
    }

    /// <summary>Starts the track from its beginning (again, if it was playing).</summary>
    public void Play(Track track)
    {
        lock (gate)
        {
            track.Position = 0;
            track.Playing = true;
            SoundTrace.Played();
            if (!playing.Contains(track))
            {
                playing.Add(track);
            }
        }
    }

    public void Stop(Track track)
    {
        lock (gate)
        {
            track.Playing = false;
            playing.Remove(track);
        }
    }

    /// <summary>Stops every track.</summary>
    public void StopAll()
    {
        lock (gate)
        {
            foreach (var t in playing)
            {
                t.Playing = false;
            }
            playing.Clear();
        }
    }

    /// <summary>On the device's thread: adds the playing tracks to the buffer, the same sample on every channel.</summary>
    protected override void GenerateAudio(Span<float> buffer, int channels)
    {
        Interlocked.Exchange(ref lastMixed, Stopwatch.GetTimestamp());
        var g = Gain;
        var frames = buffer.Length / Math.Max(1, channels);
        lock (gate)
        {
            for (var i = playing.Count - 1; i >= 0; i--)
            {
                var t = playing[i];
                if (t.Position == 0)
                {
                    SoundTrace.FirstMixed();
                }
                var n = Math.Min(frames, t.Samples.Length - t.Position);
                for (var f = 0; f < n; f++)
                {
                    var s = t.Samples[t.Position + f] * g;
                    for (var c = 0; c < channels; c++)
                    {
                        buffer[f * channels + c] += s;
                    }
                }
                t.Position += n;
                if (t.Position >= t.Samples.Length)
                {
                    t.Playing = false;
                    playing.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>One player's place in a decoded clip.</summary>
    public sealed class Track(float[] samples)
    {
        private volatile bool isPlaying;

        public float[] Samples { get; } = samples;

        /// <summary>The next sample to mix; under the mixer's lock.</summary>
        internal int Position { get; set; }

        /// <summary>Whether the mixer still has samples of it to play.</summary>
        public bool Playing
        {
            get => isPlaying;
            internal set => isPlaying = value;
        }
    }
}
