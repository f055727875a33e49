using Duga.Platform;

namespace Duga.Core;

/// <summary>The start-up router: the first-run guide until it has been completed once, else home.</summary>
public sealed class tutorial : Component
{
    public override void Awake() => Engine.LoadScene(Varijable.App.isFirstTime ? SceneNames.GuideWelcome : SceneNames.Home);
}
