using System.Numerics;

namespace Duga.Platform;

/// <summary>A node of a scene: a name, a place in the hierarchy, an active flag, an optional canvas rect and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private Vector3 worldPosition;

    public SceneObject(string name, SceneObject? parent = null, CanvasRect? rect = null)
    {
        Name = name;
        Rect = rect;
        parent?.AddChild(this);
    }

    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The rect on the reference canvas; null for objects that are not drawn on the canvas.</summary>
    public CanvasRect? Rect { get; set; }

    /// <summary>Depth of a canvas object in the world (the canvas itself lies at z = 0).</summary>
    public float Depth { get; set; }

    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy => ActiveSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Inactive or a hidden layer: nothing in this object or under it is shown.</summary>
    public bool HidesSubtree => !ActiveSelf || components.Any(c => c is ILayer { HidesSubtree: true });

    /// <summary>Active with all its parents, under no hidden layer, and its own picture or text shown.</summary>
    public bool ShownInHierarchy
    {
        get
        {
            for (var p = this; p is not null; p = p.Parent)
            {
                if (p.HidesSubtree)
                {
                    return false;
                }
            }
            return !components.Any(c => c is IVisual { Visible: false });
        }
    }
    public bool Destroyed { get; internal set; }
    internal Scene? OwnerScene { get; set; }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool active) => ActiveSelf = active;

    public T Add<T>(T component) where T : Component
    {
        component.gameObject = this;
        components.Add(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    public void AddChild(SceneObject child)
    {
        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Add(child);
    }

    /// <summary>Moves the object under a new parent, keeping where it stands on the canvas.</summary>
    public void SetParentKeepingPlace(SceneObject newParent)
    {
        var absolute = Rect is not null ? CanvasGeometry.Absolute(this) : (RectF?)null;
        newParent.AddChild(this);
        if (absolute is { } abs && Rect is not null)
        {
            CanvasGeometry.PlaceAbsolute(this, abs);
        }
    }

    public void RemoveChild(SceneObject child)
    {
        if (children.Remove(child))
        {
            child.Parent = null;
        }
    }

    /// <summary>
    /// The object's position in the scene's world. A canvas object's position is the centre of its rect seen
    /// through the main camera; setting it moves the rect and keeps its size.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            if (Rect is null)
            {
                return worldPosition;
            }
            var centre = CanvasGeometry.Absolute(this).Centre;
            var w = Engine.Current.MainCamera.ScreenToWorld(new Vector3(centre, 0));
            return new Vector3(w.X, w.Y, Depth);
        }
        set
        {
            if (Rect is null)
            {
                worldPosition = value;
                return;
            }
            var target = Engine.Current.MainCamera.WorldToScreen(value);
            var abs = CanvasGeometry.Absolute(this);
            var delta = new Vector2(target.X, target.Y) - abs.Centre;
            Rect.Move(delta);
            Depth = value.Z;
        }
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    /// <summary>Finds an object by name among the loaded scenes, kept-alive objects included.</summary>
    public static SceneObject? Find(string name) => Engine.Current.Find(name);

    public override string ToString() => Path;
}
