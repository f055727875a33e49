using Duga.Platform;

namespace Duga.Scenes;

/// <summary>The start scene: the app state, the start-up load, then the router.</summary>
public sealed class StartBuilder : ISceneBuilder
{
    public string Name => SceneNames.Start;

    public void Build(Scene scene)
    {
        var app = scene.Root("__app");
        app.Add(new Core.Varijable());
        app.Add(new Core.DDOL());
        // The load must come before the router reads isFirstTime: components wake in this order.
        var router = scene.Root("Start");
        router.Add(new Core.ImportSavedData());
        router.Add(new Core.disableMultitouch());
        router.Add(new Core.tutorial());
    }
}
