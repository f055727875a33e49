using Duga.Controls;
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
        Engine.LoadScene("dominantna_boja");
        return true;
    }
}

/// <summary>The held control that starts a new round once every animal of this one has found its colour.</summary>
public sealed class RelinkAnimals : HoldToActivate
{
    protected override bool Act()
    {
        if (SceneObject.Find("Main Camera")?.GetComponent<DominantnaBoja>() is not { stage: 1000 })
        {
            return false;
        }
        Engine.LoadScene("dominantna_boja");
        return true;
    }
}

/// <summary>Loads a new round a while after it becomes active.</summary>
public sealed class loadSceneAfterTime : Component
{
    public float delay;

    public override void Start() => Engine.After(this, delay, () => Engine.LoadScene("dominantna_boja"));
}

/// <summary>
/// Shows its object's hidden content once the round is complete: the praise, the restart control and the delayed
/// next round, which starts counting only then.
/// </summary>
public sealed class ShowWhenRoundComplete : Component
{
    public SceneObject? content;

    public override void Update()
    {
        if (content is { ActiveSelf: false } && SceneObject.Find("Main Camera")?.GetComponent<DominantnaBoja>() is { stage: 1000 })
        {
            content.SetActive(true);
        }
    }
}
