using Duga.Core;
using Duga.Platform;
using Duga.Profiles;
using Duga.Sessions;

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
        // On the kept object, multi-touch is turned off as the first screen after the router becomes active: the
        // router hands over while this scene is created, so nothing here gets a first frame.
        app.Add(new disableMultitouch());
        app.Add(new SoundVolume());
        app.Add(new SessionTimer());
        app.Add(new DwellTime());
        // The load must come before the router reads isFirstTime: components wake in this order.
        var router = scene.Root("Start");
        router.Add(new ImportSavedData());
        // A load asked for first stops the rest of the start scene's waking, so the pictures win over home.
        router.Add(new ChildRouter());
        router.Add(new tutorial());
    }
}
