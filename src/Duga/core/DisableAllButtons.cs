/*
 * Start switches off the assigned buttons among five and makes OK load the home scene.
 */
using Duga.Platform;

namespace Duga.Core;

/// <summary>Switches off the screen's buttons; only OK, which leads home, stays.</summary>
public sealed class DisableAllButtons : Component
{
    public Button? leftButtons;
    public Button? centerButtons;
    public Button? rightButtons;
    public Button? okButton;
    public Button? backButtons;
    public Button? settingsButtons;

    public override void Start()
    {
        // okButton must stay out of this list, or the screen would lose its way home.
        foreach (var b in new[] { leftButtons, centerButtons, rightButtons, backButtons, settingsButtons })
        {
            if (b is not null)
            {
                b.enabled = false;
            }
        }
        okButton?.AddListener(() => Engine.LoadScene(SceneNames.Home));
    }
}
