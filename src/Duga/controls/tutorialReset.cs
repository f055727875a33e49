using Duga.Core;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>
/// Home to the settings screen (through the adults' step when the firmer gate is on); always the long hold, so a
/// child does not wander into the settings.
/// </summary>
public sealed class tutorialReset : HoldToActivate
{
    /// <summary>The settings' hold, also the exit's.</summary>
    public const int HoldMilliseconds = 950;

    public tutorialReset() => MillisecondsToActivate = HoldMilliseconds;

    protected override bool FollowsSetting => false;

    public override bool ForAdults => true;

    protected override bool Act()
    {
        Engine.LoadScene(Varijable.App.firmGate ? SceneNames.AdultGate : SceneNames.Settings);
        return true;
    }
}
