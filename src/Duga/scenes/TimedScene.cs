using Duga.Platform;
using Duga.Progress;

namespace Duga.Scenes;

/// <summary>A game screen whose time on screen goes into the record of play.</summary>
public sealed class TimedScene(ISceneBuilder screen, string game) : ISceneBuilder
{
    public string Name => screen.Name;

    public void Build(Scene scene)
    {
        screen.Build(scene);
        scene.Root("Play time").Add(new PlayTime { game = game });
    }
}
