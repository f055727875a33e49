using Duga.Core;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>Back to the character menu from the colouring screen.</summary>
public sealed class ProtectedBackButtonGame2 : HoldToActivate
{
    protected override bool Act()
    {
        Engine.LoadScene(SceneNames.ColouringMenu);
        return true;
    }
}
