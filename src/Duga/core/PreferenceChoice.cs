using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// A row of pills, one per value of a preference: the stored value's pill is marked the way the language buttons
/// are, and a tap writes its value. A stored value no pill has marks none and stays as it was until a tap.
/// </summary>
public sealed class PreferenceChoice : Component
{
    public string key = "";
    public int defaultValue;
    public readonly List<(int Value, Button Button, Panel Face)> options = [];

    /// <summary>Told the new value after it is written, for a behaviour that follows it at once.</summary>
    public Action<int>? applied;

    public int Value => Engine.Prefs.GetInt(key, defaultValue);

    public override void Start()
    {
        foreach (var (value, button, _) in options)
        {
            button.AddListener(() => Choose(value));
        }
        Mark();
    }

    private void Choose(int value)
    {
        Engine.Prefs.SetInt(key, value);
        Mark();
        applied?.Invoke(value);
    }

    private void Mark()
    {
        var current = Value;
        foreach (var (value, _, face) in options)
        {
            var on = value == current;
            face.colour = on ? Palette.Chosen : Palette.Card;
            face.outline = on ? Palette.Accent : Palette.Ink;
            face.outlineWidth = on ? 9 : 4;
        }
    }
}
