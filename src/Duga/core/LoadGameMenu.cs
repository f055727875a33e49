using Duga.Platform;

namespace Duga.Core;

/// <summary>Sends the app home as soon as it is created.</summary>
public sealed class LoadGameMenu : Component
{
    public override void Awake() => Engine.LoadScene(SceneNames.Home);
}
