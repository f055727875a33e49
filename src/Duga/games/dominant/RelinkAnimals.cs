using Duga.Controls;
using Duga.Core;
using Duga.Platform;

namespace Duga.Games.Dominant;

/// <summary>The held control that starts a new round once every animal of this one has found its colour.</summary>
public sealed class RelinkAnimals : HoldToActivate
{
    public override bool Waiting => SceneObject.Find("Main Camera")?.GetComponent<DominantnaBoja>() is not { stage: 1000 };

    protected override bool Act()
    {
        if (Waiting)
        {
            return false;
        }
        Engine.LoadScene(SceneNames.Dominant);
        return true;
    }
}
