using Duga.Platform;

namespace Duga.Games.Colouring;

/// <summary>The faces and labels of the three colour buttons, from the colours just drawn.</summary>
public sealed class BojanjeLikovaGame : Component
{
    public BojanjeLikova? bojanjeLikova;
    public Button? leftButton;
    public Button? centerButton;
    public Button? rightButton;
    public Text? leftButtonText;
    public Text? centerButtonText;
    public Text? rightButtonText;

    /// <summary>Runs after the draw of <see cref="BojanjeLikova"/>: the scene set-up adds this component after it.</summary>
    public override void Start()
    {
        if (bojanjeLikova is null)
        {
            return;
        }
        leftButton?.image?.SetPicture("Bojanje likova/tipke/" + bojanjeLikova.leftColor);
        centerButton?.image?.SetPicture("Bojanje likova/tipke/" + bojanjeLikova.centerColor);
        rightButton?.image?.SetPicture("Bojanje likova/tipke/" + bojanjeLikova.rightColor);
        if (leftButtonText is not null)
        {
            leftButtonText.text = bojanjeLikova.leftColor;
        }
        if (centerButtonText is not null)
        {
            centerButtonText.text = bojanjeLikova.centerColor;
        }
        if (rightButtonText is not null)
        {
            rightButtonText.text = bojanjeLikova.rightColor;
        }
    }
}
