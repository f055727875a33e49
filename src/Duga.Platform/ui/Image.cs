namespace Duga.Platform;

/// <summary>Shows a picture in its rect, aspect kept. Hidden while disabled.</summary>
public sealed class Image : Component, IHitTarget, IVisual
{
    public Picture? picture;

    /// <summary>Whether the picture receives pointer hits.</summary>
    public bool raycastTarget = true;

    public bool TakesHits => enabled && raycastTarget;

    bool IVisual.Visible => enabled;

    /// <summary>Multiplies the picture's colours: white leaves it as drawn.</summary>
    public string tint = "#FFFFFF";

    /// <summary>Pictures stretched to the rect instead of fitted inside it (backgrounds).</summary>
    public bool fill;

    public bool shown
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Loads the picture at a resource path; a missing picture leaves the image without one.</summary>
    public void SetPicture(string path) => picture = Engine.Pictures.Load(path);
}
