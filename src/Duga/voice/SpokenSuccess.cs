using Duga.Platform;

namespace Duga.Voice;

/// <summary>
/// What a success says, one sound after another so that nothing talks over anything: the colour's name, the praise,
/// the effects. Holds the names of the six colours and the praise phrases in the language and voice the screen
/// speaks; a step of sounds starts once every sound of the step before has ended and a short breath has passed.
/// With the volume off nothing is started, so nothing waits on sounds no one hears.
/// </summary>
public sealed class SpokenSuccess : Component
{
    /// <summary>The pause between two steps, as between two words said one after the other.</summary>
    public const double Breath = 0.15;

    /// <summary>The players of the colour names by colour key; empty when the screen speaks no voice.</summary>
    public readonly Dictionary<string, AudioPlayer> names = new(StringComparer.Ordinal);

    /// <summary>The players of the praise phrases, in <see cref="PraiseChoice.Keys"/> order; empty without a voice.</summary>
    public readonly List<AudioPlayer> praise = [];

    private readonly Queue<AudioPlayer[]> pending = new();
    private AudioPlayer[] current = [];
    private double endedAt = double.NegativeInfinity;

    /// <summary>True while a step sounds or waits its turn.</summary>
    public bool Busy => pending.Count > 0 || current.Any(p => p.isPlaying);

    /// <summary>The name of a colour, or none (a key not among the six, or no voice).</summary>
    public AudioPlayer? Name(string colourKey) => names.GetValueOrDefault(colourKey);

    /// <summary>A praise phrase, never the one said last; none without a voice.</summary>
    public AudioPlayer? Praise() => PraiseChoice.Next(praise.Count) is var i and >= 0 ? praise[i] : null;

    /// <summary>
    /// Queues a step: the given sounds together, after whatever is sounding or queued. Missing sounds are left out;
    /// a step of none is no step. Starts it in this frame when nothing sounds.
    /// </summary>
    public void Then(params AudioPlayer?[] together)
    {
        if (Engine.Audio.Volume <= 0)
        {
            return;
        }
        var step = together.OfType<AudioPlayer>().ToArray();
        if (step.Length == 0)
        {
            return;
        }
        var idle = !Busy;
        pending.Enqueue(step);
        if (idle)
        {
            Next();
        }
    }

    public override void Update()
    {
        if (current.Any(p => p.isPlaying))
        {
            Engine.KeepAwake();
            return;
        }
        if (pending.Count == 0)
        {
            return;
        }
        Engine.KeepAwake();
        if (double.IsNegativeInfinity(endedAt))
        {
            endedAt = Engine.Clock.Now;
        }
        if (Engine.Clock.Now - endedAt >= Breath)
        {
            Next();
        }
    }

    private void Next()
    {
        current = pending.Dequeue();
        endedAt = double.NegativeInfinity;
        foreach (var p in current)
        {
            p.Play();
        }
    }

    public override void OnDestroy()
    {
        // Leaving the screen ends the sentence; its players go with the screen.
        pending.Clear();
        current = [];
    }
}
