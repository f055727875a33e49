namespace Duga.Platform;

/// <summary>A text label. With a key, its text comes from the current language's string table.</summary>
public sealed class Text : Component, IHitTarget, IVisual, ILocalised
{
    public string text = "";
    public string? key;
    public float size = 40;
    public string colour = Palette.Ink;
    public TextAlign align = TextAlign.Centre;
    public bool bold;
    public bool raycastTarget;

    public bool TakesHits => enabled && raycastTarget;

    bool IVisual.Visible => enabled;

    public bool shown
    {
        get => enabled;
        set => enabled = value;
    }

    public override void Start() => Refresh();

    /// <summary>Shows another entry of the string table.</summary>
    public void SetKey(string newKey)
    {
        key = newKey;
        Refresh();
    }

    public void Refresh()
    {
        if (key is not null)
        {
            text = Engine.Localisation.Text(key);
        }
    }
}
