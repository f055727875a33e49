using Duga.Core;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>Back home from the door game.</summary>
public sealed class ProtectedBackButtonGame3 : HoldToActivate
{
    protected override bool Act()
    {
        Engine.LoadScene(SceneNames.Home);
        return true;
    }
}
