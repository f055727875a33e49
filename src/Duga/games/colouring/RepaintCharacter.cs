using Duga.Controls;
using Duga.Core;
using Duga.Platform;

namespace Duga.Games.Colouring;

/// <summary>A new painting of the same character, once the current one has finished.</summary>
public sealed class RepaintCharacter : HoldToActivate
{
    public override bool Waiting => SceneObject.Find("Panel Paint")?.GetComponent<ApplyColorOnCharacter>() is not { stage: 1000 };

    protected override bool Act()
    {
        if (Waiting)
        {
            return false;
        }
        Engine.LoadScene(SceneNames.Colouring);
        return true;
    }
}
