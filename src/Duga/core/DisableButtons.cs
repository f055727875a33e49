using Duga.Platform;

namespace Duga.Core;

/// <summary>Makes four buttons inert while a pop-up is shown as the scene opens.</summary>
public sealed class DisableButtons : Component
{
    public SceneObject? popUpWindow;
    public Button? firstButton;
    public Button? secondButton;
    public Button? thirdButton;
    public Button? fourthButton;

    public override void Start()
    {
        var blocked = popUpWindow is not null && popUpWindow.ActiveInHierarchy;
        foreach (var b in new[] { firstButton, secondButton, thirdButton, fourthButton })
        {
            if (b is not null)
            {
                b.interactable = !blocked;
            }
        }
    }
}
