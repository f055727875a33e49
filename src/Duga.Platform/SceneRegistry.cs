/*
 * Maps builders by their own Name, matched case-sensitively; Add must run before Get, which throws
 * for an unknown name.
 */
namespace Duga.Platform;

/// <summary>The scenes the app knows, by name.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, ISceneBuilder> builders = new(StringComparer.Ordinal);

    public SceneRegistry Add(ISceneBuilder builder)
    {
        // The indexer overwrites, so a second builder with the same name replaces the first
        // without an error.
        builders[builder.Name] = builder;
        return this;
    }

    public bool Contains(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    public ISceneBuilder Get(string name) =>
        builders.TryGetValue(name, out var b) ? b : throw new InvalidOperationException($"No scene named \"{name}\".");
}
