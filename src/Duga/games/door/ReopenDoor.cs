using Duga.Controls;
using Duga.Core;
using Duga.Platform;

namespace Duga.Games.Door;

/// <summary>The next door, once this one has started to open.</summary>
public sealed class ReopenDoor : HoldToActivate
{
    public override bool Waiting => SceneObject.Find("Panel Door")?.GetComponent<UnlockDoor>() is not { stage: > 1 };

    protected override bool Act()
    {
        if (Waiting)
        {
            return false;
        }
        Engine.LoadScene(SceneNames.Door);
        return true;
    }
}
