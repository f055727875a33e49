namespace Duga.Platform;

/// <summary>Plays one sound file. A player without a clip does nothing.</summary>
public sealed class AudioPlayer : Component, IKeepsAwake
{
    private IClipVoice? voice;
    private bool opened;

    public string? clip;

    /// <summary>Whether the screen may play this clip: then it is made ready when the screen opens, not at the tap.</summary>
    public bool preload;

    /// <summary>A player that was never asked to play cannot be playing: asking does not open its clip.</summary>
    public bool isPlaying => opened && (voice?.IsPlaying ?? false);

    bool IKeepsAwake.KeepsAwake => isPlaying;

    public override void Start()
    {
        if (preload && !opened && clip is not null)
        {
            Engine.Audio.Prepare(Engine.Content.Sound(clip));
        }
    }

    public void Play()
    {
        if (Voice is { } v)
        {
            v.Play();
            Engine.Metrics.SoundStarted();
        }
    }

    public void Stop() => Voice?.Stop();

    /// <summary>Opens the clip afresh at the next play: its file may have been replaced or removed.</summary>
    public void Reload()
    {
        voice?.Dispose();
        voice = null;
        opened = false;
    }

    private IClipVoice? Voice
    {
        get
        {
            if (!opened && clip is not null)
            {
                opened = true;
                var file = Engine.Content.Sound(clip);
                voice = Engine.Audio.Open(file);
                if (voice is null)
                {
                    Engine.Problems.Report(file, File.Exists(file) ? "cannot be played" : "is missing");
                }
            }
            return voice;
        }
    }

    public override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}
