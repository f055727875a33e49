/*
 * Opens the guide after a hold by one still finger, timed by the base class.
 */
using Duga.Core;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>Home to the guide; always the long hold.</summary>
public sealed class tutorialReturn : HoldToActivate
{
    public tutorialReturn() => MillisecondsToActivate = 950;

    /// <summary>
    /// Otherwise the base Start would replace the constructor's 950 with the app's setting.
    /// </summary>
    protected override bool FollowsSetting => false;

    public override bool ForAdults => true;

    protected override bool Act()
    {
        Engine.LoadScene(SceneNames.GuideReload);
        return true;
    }
}
