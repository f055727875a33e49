namespace Duga.Platform;

/// <summary>
/// A choice among options. A tap opens the list below it as real objects (so they can be tapped like anything
/// else); picking one selects it and closes the list; a tap outside the list closes it.
/// </summary>
public sealed class Dropdown : Component, IPointerClickHandler, IHitTarget, IFocusable
{
    private readonly List<Action<int>> listeners = [];
    private int value;
    private SceneObject? openList;

    public readonly List<string> options = [];
    public bool interactable = true;

    /// <summary>Even while it cannot be changed it takes the press, so the press reaches nothing under it.</summary>
    public bool TakesHits => enabled;

    public bool TakesFocus => enabled && interactable;

    /// <summary>The caption the control shows: the selected option's text after a refresh.</summary>
    public string caption { get; private set; } = "";

    public bool IsOpen => openList is not null;

    public int Value
    {
        get => value;
        set
        {
            var v = Math.Max(0, value);
            if (v == this.value)
            {
                return;
            }
            this.value = v;
            RefreshShownValue();
            foreach (var l in listeners.ToArray())
            {
                l(v);
            }
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        value = Math.Max(0, v);
        RefreshShownValue();
    }

    public void AddListener(Action<int> listener) => listeners.Add(listener);

    public void ClearOptions() => options.Clear();

    public void RefreshShownValue() => caption = value < options.Count ? options[value] : "";

    public void OnPointerClick(PointerEvent e)
    {
        if (!enabled || !interactable)
        {
            return;
        }
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    private void Open()
    {
        var scene = Engine.ActiveScene;
        if (scene is null)
        {
            return;
        }
        var own = CanvasGeometry.Absolute(gameObject);
        var list = scene.Root("Dropdown List", CanvasRect.Stretch());
        // A full-screen catcher closes the list when the tap lands elsewhere.
        var blocker = new SceneObject("Blocker", list, CanvasRect.Stretch());
        blocker.Add(new Panel { colour = "#00000000", outline = null, radius = 0 });
        blocker.Add(new Button { focusable = false }).AddListener(Close);
        for (var i = 0; i < options.Count; i++)
        {
            var rect = new RectF(own.X, own.Y - (i + 1) * own.H, own.W, own.H);
            var item = new SceneObject($"Item {i}: {options[i]}", list, CanvasRect.FromLowerLeft(0, 0, rect.X, rect.Y, rect.W, rect.H));
            item.Add(new Panel { colour = i == value ? Palette.Chosen : Palette.Card, radius = 16 });
            var index = i;
            item.Add(new Button()).AddListener(() => Pick(index));
            var label = new SceneObject("Label", item, CanvasRect.Stretch(12));
            label.Add(new Text { text = options[i], size = own.H * 0.42f });
        }
        openList = list;
    }

    private void Pick(int index)
    {
        Close();
        Value = index;
    }

    private void Close()
    {
        if (openList is not null)
        {
            Engine.Destroy(openList);
            openList = null;
        }
    }
}
