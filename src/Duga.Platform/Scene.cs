namespace Duga.Platform;

/// <summary>A loaded screen: its root objects in drawing order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    public Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates a root object of this scene.</summary>
    public SceneObject Root(string name, CanvasRect? rect = null)
    {
        var o = new SceneObject(name, null, rect) { OwnerScene = this };
        roots.Add(o);
        return o;
    }

    internal void AddRoot(SceneObject o)
    {
        o.OwnerScene = this;
        roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    public IEnumerable<SceneObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());
}
