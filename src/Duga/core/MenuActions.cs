using Duga.Platform;

namespace Duga.Core;

/// <summary>The navigation operations buttons are bound to.</summary>
public static class MenuActions
{
    public static void GoToScene(string sceneName) => Engine.Current.LoadScene(sceneName);

    /// <summary>Games that need several colours open only with at least four enabled; otherwise the pop-up home.</summary>
    public static void GoToSceneWithCheck(string sceneName) =>
        Engine.Current.LoadScene(Colours.Active().Count < 4 ? SceneNames.HomeFourColours : sceneName);

    public static void ExitApp() => Engine.Current.Quit();

    public static Button BindGoToScene(this Button b, string scene) => b.Bind("GoToScene", scene, () => GoToScene(scene));

    public static Button BindGoToSceneWithCheck(this Button b, string scene) =>
        b.Bind("GoToSceneWithCheck", scene, () => GoToSceneWithCheck(scene));

}
