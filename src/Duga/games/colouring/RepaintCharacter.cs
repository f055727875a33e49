using Duga.Controls;
using Duga.Core;
using Duga.Platform;

namespace Duga.Games.Colouring;

/// <summary>A new painting of the same character, once the current one has finished.</summary>
public sealed class RepaintCharacter : HoldToActivate
{
    protected override bool Act()
    {
        if (SceneObject.Find("Panel Paint")?.GetComponent<ApplyColorOnCharacter>() is not { stage: 1000 })
        {
            return false;
        }
        Engine.LoadScene(SceneNames.Colouring);
        return true;
    }
}
