namespace Duga.Platform;

/// <summary>A monotonic clock in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The real monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>Uniform random draws.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform real in [0, 1).</summary>
    double Value();
}

public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random random = new(seed);
    public int Range(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
    public double Value() => random.NextDouble();
}

/// <summary>Opens an address in the system's browser.</summary>
public interface IBrowser
{
    void Open(string url);
}

/// <summary>One playable clip owned by one audio player.</summary>
public interface IClipVoice : IDisposable
{
    double Duration { get; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
}

/// <summary>Makes playable clips from sound files.</summary>
public interface IAudioOutput
{
    /// <summary>The gain of every sound, 0 (silent) to 1, applied at once to what plays and what will play.</summary>
    float Volume { get; set; }

    /// <summary>A voice for the sound file, or null when the file is missing or unreadable.</summary>
    IClipVoice? Open(string path);

    /// <summary>
    /// Starts getting the file ready to play (decoding it off the main thread), so its first play starts at once.
    /// Never blocks; opening the file later still works when this was not called.
    /// </summary>
    void Prepare(string path)
    {
    }
}
