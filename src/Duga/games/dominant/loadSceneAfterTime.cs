using Duga.Core;
using Duga.Platform;

namespace Duga.Games.Dominant;

/// <summary>Loads a new round a while after it becomes active.</summary>
public sealed class loadSceneAfterTime : Component
{
    public float delay;

    public override void Start() => Engine.After(this, delay, () => Engine.LoadScene(SceneNames.Dominant));
}
