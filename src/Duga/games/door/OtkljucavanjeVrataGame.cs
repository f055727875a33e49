using Duga.Platform;

namespace Duga.Games.Door;

/// <summary>The key pictures, from the colours just drawn.</summary>
public sealed class OtkljucavanjeVrataGame : Component
{
    public OtkljucavanjeVrata? otkljucavanjeVrata;
    public Button? leftButton;
    public Button? centerButton;
    public Button? rightButton;

    /// <summary>Runs after the draw of <see cref="OtkljucavanjeVrata"/>: the scene set-up adds this component after it.</summary>
    public override void Start()
    {
        if (otkljucavanjeVrata is null)
        {
            return;
        }
        leftButton?.image?.SetPicture("Otkljucavanje vrata/kljucevi/" + otkljucavanjeVrata.leftColor);
        centerButton?.image?.SetPicture("Otkljucavanje vrata/kljucevi/" + otkljucavanjeVrata.centerColor);
        rightButton?.image?.SetPicture("Otkljucavanje vrata/kljucevi/" + otkljucavanjeVrata.rightColor);
    }
}
