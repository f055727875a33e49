using Duga.Core;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>Home to the settings screen; always the long hold, so a child does not wander into the settings.</summary>
public sealed class tutorialReset : HoldToActivate, IAdultControl
{
    /// <summary>The settings' hold, also the exit's.</summary>
    public const int HoldMilliseconds = 950;

    public tutorialReset() => MillisecondsToActivate = HoldMilliseconds;

    protected override bool FollowsSetting => false;

    protected override bool Act()
    {
        Engine.LoadScene(SceneNames.Settings);
        return true;
    }
}
