using Duga.Core;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>Home to the settings screen; always the long hold, so a child does not wander into the settings.</summary>
public sealed class tutorialReset : HoldToActivate
{
    public tutorialReset() => MillisecondsToActivate = 950;

    protected override bool FollowsSetting => false;

    protected override bool Act()
    {
        Engine.LoadScene(SceneNames.Settings);
        return true;
    }
}
