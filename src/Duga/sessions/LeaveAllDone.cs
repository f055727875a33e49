using Duga.Controls;
using Duga.Core;
using Duga.Platform;

namespace Duga.Sessions;

/// <summary>The end screen's way home, for adults only: the long hold with one still finger; a new session begins.</summary>
public sealed class LeaveAllDone : HoldToActivate
{
    public LeaveAllDone() => MillisecondsToActivate = tutorialReset.HoldMilliseconds;

    protected override bool FollowsSetting => false;

    public override bool ForAdults => true;

    protected override bool Act()
    {
        SceneObject.Find("__app")?.GetComponent<SessionTimer>()?.Restart();
        Engine.LoadScene(SceneNames.Home);
        return true;
    }
}
