using Duga.Platform;

namespace Duga.Progress;

/// <summary>
/// Tells the log how long a game screen was open, a minute at a time and the rest when the screen goes, so closing
/// the app in a game loses at most a minute. A stretch without any frame (the screen left alone, nothing moving)
/// counts for no more than a minute.
/// </summary>
public sealed class PlayTime : Component
{
    public const double ChunkSeconds = 60;

    public string game = "";
    private double? since;

    public override void Start() => since = Engine.Clock.Now;

    public override void Update()
    {
        if (since is { } start && Engine.Clock.Now - start >= ChunkSeconds)
        {
            Report();
        }
    }

    public override void OnDestroy()
    {
        Report();
        since = null;
    }

    private void Report()
    {
        if (since is { } start && PlayLog.Current is { } log)
        {
            var now = Engine.Clock.Now;
            log.Played(game, Math.Min(now - start, ChunkSeconds));
            since = now;
        }
    }
}
