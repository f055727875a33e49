using Duga.Platform;

namespace Duga.Core;

/// <summary>The navigation operations buttons are bound to.</summary>
public static class MenuActions
{
    public static void GoToScene(string sceneName) => Engine.Current.LoadScene(sceneName);

    /// <summary>Games that need several colours open only with at least four enabled; otherwise the pop-up home.</summary>
    public static void GoToSceneWithCheck(string sceneName) =>
        Engine.Current.LoadScene(Colours.Active().Count < 4 ? "PocetnaPopUp" : sceneName);

    public static void ExitApp() => Engine.Current.Quit();

    public static Button BindGoToScene(this Button b, string scene) => b.Bind("GoToScene", scene, () => GoToScene(scene));

    public static Button BindGoToSceneWithCheck(this Button b, string scene) =>
        b.Bind("GoToSceneWithCheck", scene, () => GoToSceneWithCheck(scene));

    public static Button BindExitApp(this Button b) => b.Bind("ExitApp", null, ExitApp);
}

/// <summary>Sends the app home as soon as it is created.</summary>
public sealed class LoadGameMenu : Component
{
    public override void Awake() => Engine.LoadScene("Pocetna");
}

/// <summary>The start-up router: the first-run guide until it has been completed once, else home.</summary>
public sealed class tutorial : Component
{
    public override void Awake() => Engine.LoadScene(Varijable.App.isFirstTime ? "INFO_welcome" : "Pocetna");
}

/// <summary>The home screen's message window.</summary>
public sealed class PopUpWindow : Component
{
    public const string MessageKey = "popup.fourColours";

    public SceneObject? window;
    public Text? messageField;

    /// <summary>
    /// Shows the window with its message. The Croatian table holds the message word for word; the other languages
    /// hold its translation, so a parent reads it in the interface language.
    /// </summary>
    public void Show()
    {
        if (messageField is not null)
        {
            messageField.key = MessageKey;
            messageField.Refresh();
        }
        window?.SetActive(true);
    }

    public void Hide() => window?.SetActive(false);
}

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
        foreach (var b in new[] { leftButtons, centerButtons, rightButtons, backButtons, settingsButtons })
        {
            if (b is not null)
            {
                b.enabled = false;
            }
        }
        okButton?.AddListener(() => Engine.LoadScene("Pocetna"));
    }
}

/// <summary>Turns multi-touch off for the rest of the run.</summary>
public sealed class disableMultitouch : Component
{
    public override void Start() => Engine.MultiTouchEnabled = false;
}
