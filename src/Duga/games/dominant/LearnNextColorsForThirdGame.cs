using Duga.Controls;
using Duga.Core;
using Duga.Platform;

namespace Duga.Games.Dominant;

/// <summary>
/// The held control that moves on to the next colours at any time: it steps the round index, shows the shifted
/// colours at once and loads a new round. Always the 800 ms hold.
/// </summary>
public sealed class LearnNextColorsForThirdGame : HoldToActivate
{
    /// <summary>The round index: where in the shuffled colour list the next round starts reading. Lives for the run of the app.</summary>
    [ThreadStatic]
    public static int activeColor;

    public DominantnaBoja? dominantnaBoja;

    static LearnNextColorsForThirdGame() => Engine.RegisterClassReset(() => activeColor = 0);

    public LearnNextColorsForThirdGame() => MillisecondsToActivate = 800;

    protected override bool FollowsSetting => false;

    protected override bool Act()
    {
        var round = dominantnaBoja;
        if (round is not null && round.activeColors.Count > 0)
        {
            activeColor++;
            if (activeColor == round.numberOfColors)
            {
                activeColor = 0;
            }
            round.colorToHide3 = round.colorToHide2;
            round.colorToHide2 = round.colorToHide1;
            round.colorToHide1 = round.activeColors[activeColor];
            round.showColor();
            round.showColor1();
            round.showColor2();
        }
        Engine.LoadScene(SceneNames.Dominant);
        return true;
    }
}
