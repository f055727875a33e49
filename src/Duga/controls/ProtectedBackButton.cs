/*
 * Loads the home scene once the inherited hold outlasts the threshold taken from the app's
 * setting.
 */
using Duga.Core;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>Back home from a game.</summary>
public sealed class ProtectedBackButton : HoldToActivate
{
    protected override bool Act()
    {
        Engine.LoadScene(SceneNames.Home);
        return true;
    }
}
