namespace Duga.Platform;

/// <summary>Builds the content of one scene: its objects, their pictures and texts, and the wiring of components.</summary>
public interface ISceneBuilder
{
    string Name { get; }
    void Build(Scene scene);
}
