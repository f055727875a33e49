using System.Numerics;

namespace Duga.Platform;

/// <summary>A click binding made by the scene set-up: what it does, described in the game's own words.</summary>
public sealed record Binding(string Operation, string? Argument, Action Invoke)
{
    public string Description => Argument is null ? Operation : $"{Operation} {Argument}";
}

/// <summary>Shows a picture in its rect, aspect kept. Hidden while disabled.</summary>
public sealed class Image : Component
{
    public Picture? picture;

    /// <summary>Whether the picture receives pointer hits.</summary>
    public bool raycastTarget = true;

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

/// <summary>A filled rounded rectangle behind other content: cards, pop-up windows, bars.</summary>
public sealed class Panel : Component
{
    public string colour = "#FFFFFF";
    public string? outline = "#3A3150";
    public float radius = 32;
    public float outlineWidth = 4;
    public bool raycastTarget = true;
}

public enum TextAlign
{
    Left,
    Centre,
    Right,
}

/// <summary>A text label. With a key, its text comes from the current language's string table.</summary>
public sealed class Text : Component
{
    public string text = "";
    public string? key;
    public float size = 40;
    public string colour = "#3A3150";
    public TextAlign align = TextAlign.Centre;
    public bool bold;
    public bool raycastTarget;

    public bool shown
    {
        get => enabled;
        set => enabled = value;
    }

    public override void Start() => Refresh();

    public void Refresh()
    {
        if (key is not null)
        {
            text = Engine.Localisation.Text(key);
        }
    }
}

/// <summary>A layer that shows or hides everything under it.</summary>
public sealed class CanvasLayer : Component
{
    public bool shown
    {
        get => enabled;
        set => enabled = value;
    }
}

/// <summary>Decides whether the object and everything under it can be hit by the pointer.</summary>
public sealed class Group : Component
{
    public bool blocksRaycasts = true;
}

/// <summary>Plays one sound file. A player without a clip does nothing.</summary>
public sealed class AudioPlayer : Component
{
    private IClipVoice? voice;
    private bool opened;

    public string? clip;

    /// <summary>A player that was never asked to play cannot be playing: asking does not open its clip.</summary>
    public bool isPlaying => opened && (voice?.IsPlaying ?? false);

    public void Play()
    {
        if (Voice is { } v)
        {
            v.Play();
            Engine.Metrics.SoundStarted();
        }
    }

    public void Stop() => Voice?.Stop();

    private IClipVoice? Voice
    {
        get
        {
            if (!opened && clip is not null)
            {
                opened = true;
                voice = Engine.Audio.Open(Engine.Content.Sound(clip));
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

/// <summary>Runs the scene set-up's bindings when the object becomes active, before its first frame.</summary>
public sealed class OnStart : Component
{
    public readonly List<Binding> bindings = [];

    public override void Start()
    {
        foreach (var b in bindings.ToArray())
        {
            b.Invoke();
        }
    }
}

/// <summary>A pressable control: the click runs the scene's bindings and the listeners of components.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<Action> listeners = [];

    public readonly List<Binding> bindings = [];
    public bool interactable = true;

    /// <summary>Whether the keyboard focus stops here.</summary>
    public bool focusable = true;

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

    public void OnPointerClick(PointerEvent e)
    {
        if (!CanClick)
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

/// <summary>An on/off switch. A tap flips it and tells the listeners the new state.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private readonly List<Action<bool>> listeners = [];
    private bool isOn;

    public bool interactable = true;

    /// <summary>The colour of the switch when on.</summary>
    public string accent = "#43A047";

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

/// <summary>
/// A choice among options. A tap opens the list below it as real objects (so they can be tapped like anything
/// else); picking one selects it and closes the list; a tap outside the list closes it.
/// </summary>
public sealed class Dropdown : Component, IPointerClickHandler
{
    private readonly List<Action<int>> listeners = [];
    private int value;
    private SceneObject? openList;

    public readonly List<string> options = [];
    public bool interactable = true;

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
            item.Add(new Panel { colour = i == value ? "#EDE7F6" : "#FFFFFF", radius = 16 });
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

/// <summary>Marks its object as kept alive across scene loads.</summary>
public static class KeepAlive
{
    public static void Mark(SceneObject o) => Engine.Current.KeepAlive(o);
}

public static class Vectors
{
    public static Vector2 Xy(this Vector3 v) => new(v.X, v.Y);
}
