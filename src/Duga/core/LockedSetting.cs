using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// The cover over a setting's controls. While the administrator has fixed the setting's key it shows a small lock
/// over the dimmed controls, which can then not be changed, and a tap (or Space) on it says who set it; otherwise
/// it is not there at all. Works for any key: the controls are whatever the screen hands it.
/// </summary>
public sealed class LockedSetting : Component
{
    /// <summary>How long the explanation stays after a tap.</summary>
    public const double MessageSeconds = 4;

    public string key = "";

    /// <summary>The toggles, drop-downs and buttons that change the setting.</summary>
    public readonly List<Component> controls = [];

    public Button? cover;
    public SceneObject? message;

    private int shownAt;

    public bool Locked => Engine.Current.Prefs.IsLocked(key);

    public override void Awake()
    {
        if (!Locked)
        {
            gameObject.SetActive(false);
            return;
        }
        foreach (var c in controls)
        {
            switch (c)
            {
                case Toggle t:
                    t.interactable = false;
                    break;
                case Dropdown d:
                    d.interactable = false;
                    break;
                case Button b:
                    b.interactable = false;
                    break;
            }
        }
        message?.SetActive(false);
        cover?.AddListener(Explain);
    }

    private void Explain()
    {
        message?.SetActive(true);
        var shown = ++shownAt;
        Engine.Current.After(this, MessageSeconds, () =>
        {
            if (shown == shownAt)
            {
                message?.SetActive(false);
            }
        });
    }
}
