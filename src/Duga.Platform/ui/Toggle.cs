namespace Duga.Platform;

/// <summary>An on/off switch. A tap flips it and tells the listeners the new state.</summary>
public sealed class Toggle : Component, IPointerClickHandler, IHitTarget, IFocusable
{
    private readonly List<Action<bool>> listeners = [];
    private bool isOn;

    public bool interactable = true;

    /// <summary>Even while it cannot be changed it takes the press, so the press reaches nothing under it.</summary>
    public bool TakesHits => enabled;

    public bool TakesFocus => enabled && interactable;

    /// <summary>The colour of the switch when on.</summary>
    public string accent = Palette.Accent;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }
            isOn = value;
            foreach (var l in listeners.ToArray())
            {
                l(value);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void AddListener(Action<bool> listener) => listeners.Add(listener);

    public void OnPointerClick(PointerEvent e)
    {
        if (enabled && interactable)
        {
            IsOn = !IsOn;
        }
    }
}
