using Duga.Core;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>Home's exit: held as long as the settings control, so a child tapping around home stays in the app.</summary>
public sealed class HoldToExit : HoldToActivate
{
    public HoldToExit() => MillisecondsToActivate = tutorialReset.HoldMilliseconds;

    protected override bool FollowsSetting => false;

    public override bool ForAdults => true;

    protected override bool Act()
    {
        MenuActions.ExitApp();
        return true;
    }
}
