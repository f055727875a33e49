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

/// <summary>Builds the content of one scene: its objects, their pictures and texts, and the wiring of components.</summary>
public interface ISceneBuilder
{
    string Name { get; }
    void Build(Scene scene);
}

/// <summary>The scenes the app knows, by name.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, ISceneBuilder> builders = new(StringComparer.Ordinal);

    public SceneRegistry Add(ISceneBuilder builder)
    {
        builders[builder.Name] = builder;
        return this;
    }

    public bool Contains(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    public ISceneBuilder Get(string name) =>
        builders.TryGetValue(name, out var b) ? b : throw new InvalidOperationException($"No scene named \"{name}\".");
}
