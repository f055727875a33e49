using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// The volume row of the settings screen: "off" and four steps, the chosen one marked. A tap applies the step at
/// once, stores it, and plays a short sound at the new volume so the parent hears it.
/// </summary>
public sealed class VolumeControl : Component
{
    /// <summary>The buttons of off and the steps, in order.</summary>
    public List<Button> steps = [];
    public AudioPlayer? sample;

    public override void Start()
    {
        for (var i = 0; i < steps.Count; i++)
        {
            var step = i;
            steps[i].AddListener(() => Choose(step));
        }
        Mark(SoundVolume.Stored(Engine));
    }

    private void Choose(int step)
    {
        SoundVolume.Set(Engine, step);
        Mark(step);
        if (step > 0 && sample is { isPlaying: false })
        {
            sample.Play();
        }
    }

    private void Mark(int chosen)
    {
        for (var i = 0; i < steps.Count; i++)
        {
            // Marked as the language in use is: lilac with a thick green edge.
            if (steps[i].GetComponent<Panel>() is { } panel)
            {
                var on = i == chosen;
                panel.colour = on ? Palette.Chosen : Palette.Card;
                panel.outline = on ? Palette.Accent : Palette.Ink;
                panel.outlineWidth = on ? 9 : 4;
            }
        }
    }
}
