namespace Duga.Platform;

/// <summary>A pressable control: the click runs the scene's bindings and the listeners of components.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IFocusable, IClickable
{
    private readonly List<Action> listeners = [];

    public readonly List<Binding> bindings = [];
    public bool interactable = true;

    /// <summary>Whether the keyboard focus stops here.</summary>
    public bool focusable = true;

    /// <summary>An adults' button: a press made with more than one finger (a palm, a second hand) does not click it.</summary>
    public bool oneFinger;

    /// <summary>The button's own picture.</summary>
    public Image? image;

    public bool pressed { get; private set; }

    public Button Bind(string operation, string? argument, Action action)
    {
        bindings.Add(new Binding(operation, argument, action));
        return this;
    }

    public void AddListener(Action listener) => listeners.Add(listener);

    public bool CanClick => enabled && interactable && gameObject.ActiveInHierarchy;

    public bool TakesFocus => CanClick && focusable;

    public void OnPointerClick(PointerEvent e)
    {
        if (!CanClick || (oneFinger && e.Contacts > 1))
        {
            return;
        }
        Click();
    }

    /// <summary>Runs the click as a tap would (listeners first, then the scene's bindings).</summary>
    public void Click()
    {
        foreach (var l in listeners.ToArray())
        {
            l();
        }
        foreach (var b in bindings.ToArray())
        {
            b.Invoke();
        }
    }

    public void OnPointerDown(PointerEvent e) => pressed = CanClick;

    public void OnPointerUp(PointerEvent e) => pressed = false;
}
