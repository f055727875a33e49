using Duga.Core;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>The start scene: the app state, the start-up load, then the router.</summary>
public sealed class StartBuilder : ISceneBuilder
{
    public string Name => SceneNames.Start;

    public void Build(Scene scene)
    {
        var app = scene.Root("__app");
        app.Add(new Varijable());
        app.Add(new DDOL());
        // The load must come before the router reads isFirstTime: components wake in this order.
        var router = scene.Root("Start");
        router.Add(new ImportSavedData());
        router.Add(new disableMultitouch());
        router.Add(new tutorial());
    }
}
