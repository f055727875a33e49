/*
 * Lays out one home screen under whatever scene name it is given, so a single class serves the
 * plain screen and both pop-up variants. Build first places the title, the four game cards and the
 * held corner controls, then lets the variant add a window over them. The card buttons are kept in
 * locals because each pop-up hands them to a component that governs them while its window is up.
 * Both windows end in the same cue that points at their OK button.
 */
using Duga.Controls;
using Duga.Core;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>The home screen: four game cards, the guide, the settings and exit (all held); and its pop-up variants.</summary>
public sealed class HomeBuilder(string name, HomeVariant variant) : ISceneBuilder
{
    public string Name => name;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        Ui.Picture(canvas, "Logo", CanvasRect.At(0.5f, 1, -210, -120, 150, 150), "ui/app-icon");
        Ui.Label(canvas, "Title", CanvasRect.At(0.5f, 1, 60, -120, 360, 140), "app.title", 110, bold: true);

        var games = Ui.Object(canvas, "Games", CanvasRect.Centred(0, 10, 1760, 520));
        var recognition = GameCard(games, "Prepoznavanje boja", 0, "ui/game-recognition", "home.recognition");
        // Recognition is bound straight to its scene, while the other three cards go through
        // BindGoToSceneWithCheck.
        recognition.BindGoToScene(SceneNames.Recognition);
        var dominant = GameCard(games, "Dominantna boja", 1, "ui/game-dominant", "home.dominant");
        dominant.BindGoToSceneWithCheck(SceneNames.Dominant);
        var colouring = GameCard(games, "Bojanje likova", 2, "ui/game-colouring", "home.colouring");
        colouring.BindGoToSceneWithCheck(SceneNames.ColouringMenu);
        var door = GameCard(games, "Otkljucavanje vrata", 3, "ui/game-door", "home.door");
        door.BindGoToSceneWithCheck(SceneNames.Door);

        var exit = Ui.HoldControl(canvas, "Exit", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/exit", new HoldToExit());
        // A kiosk has no way out for a child.
        exit.gameObject.SetActive(!Engine.Current.Kiosk);
        Ui.HoldControl(canvas, "Info", CanvasRect.At(1, 1, -250, -100, 120, 120), "ui/info", new tutorialReturn());
        var settings = Ui.HoldControl(canvas, "Settings", CanvasRect.At(1, 1, -100, -100, 120, 120), "ui/settings", new tutorialReset());
        Ui.Label(canvas, "Hold hint", CanvasRect.At(1, 1, -175, -200, 320, 50), "home.holdHint", 30);

        // Runs after the cards and controls exist, since the pop-ups need their buttons. Plain
        // matches no case and adds nothing.
        switch (variant)
        {
            case HomeVariant.FourColours:
                FourColoursPopUp(scene, canvas, recognition, dominant, colouring, door);
                break;
            case HomeVariant.NoColour:
                // HoldControl does not return the button itself, so it is looked up on the
                // control's object; the "!" relies on one being there. Only this pop-up takes the
                // home screen's settings button.
                NoColourPopUp(canvas, recognition, dominant, colouring, door, settings.GetComponent<Button>()!);
                break;
        }
    }

    private static Button GameCard(SceneObject parent, string name, int index, string picture, string captionKey)
    {
        // Card centres stand 440 apart from 220: index 0 gives 220 and index 3 gives 1540. At 400
        // wide that leaves 40 between cards and 20 at either end of the 1760 wide row, so a fifth
        // card would not fit.
        var card = Ui.Object(parent, name, CanvasRect.At(0, 0.5f, 220 + index * 440, 0, 400, 500));
        card.Add(new Panel { colour = Palette.Card, radius = 48 });
        var button = card.Add(new Button());
        var img = Ui.Picture(card, "Picture", CanvasRect.At(0.5f, 1, 0, -185, 340, 340), picture);
        button.image = img;
        Ui.Label(card, "Caption", CanvasRect.At(0.5f, 0, 0, 70, 380, 90), captionKey, 46, bold: true);
        return button;
    }

    private static void FourColoursPopUp(Scene scene, SceneObject canvas, Button first, Button second, Button third, Button fourth)
    {
        var modal = Ui.Modal(canvas, "PopUp");
        var window = Ui.Card(modal, "Window", CanvasRect.Centred(0, 0, 1100, 600)).gameObject;
        var message = Ui.Label(window, "Message", CanvasRect.At(0.5f, 1, 0, -170, 960, 240), PopUpWindow.MessageKey, 52);
        var ok = Ui.TextButton(window, "OK", CanvasRect.At(0.5f, 0, -230, 100, 360, 110), "common.ok", "#E8F5E9");
        Ui.HoldControl(window, "Open settings", CanvasRect.At(0.5f, 0, 250, 100, 110, 110), "ui/settings", new tutorialReset());
        Ui.Label(window, "Open settings hint", CanvasRect.At(0.5f, 0, 250, 28, 420, 44), "popup.openSettings", 28);

        // The host is a root of its own, outside the modal, so switching the modal off below does
        // not switch off the components that must open it.
        var host = scene.Root("PopUpWindow");
        var popUp = host.Add(new PopUpWindow { window = modal, messageField = message });
        modal.SetActive(false);
        // The window opens with the scene, before the buttons below look whether it is shown.
        host.Add(new OnStart()).bindings.Add(new Binding("Show", null, popUp.Show));
        host.Add(new DisableButtons
        {
            popUpWindow = modal,
            firstButton = first,
            secondButton = second,
            thirdButton = third,
            fourthButton = fourth,
        });
        // OK carries two bindings, hiding the window and then going to the home scene.
        ok.Bind("Hide", null, popUp.Hide).BindGoToScene(SceneNames.Home);
        PointAtTheWayOut(modal, ok);
    }

    /// <summary>
    /// A child who cannot read the message is shown what to do instead: a soft sound as the window opens draws the
    /// eye, and the OK button, the way back to the games, swells gently until the screen rests.
    /// </summary>
    private static void PointAtTheWayOut(SceneObject modal, Button ok)
    {
        var look = Ui.Sound(modal, "Look here", "look-here");
        modal.Add(new OnStart()).bindings.Add(new Binding("Play", "look-here", look.Play));
        // The condition is constantly true, so the pulse never waits for anything in the game to
        // become due.
        ok.gameObject.Add(new LeadOnPulse { due = () => true });
    }

    /// <summary>
    /// Unlike the four-colours window, this modal is not switched off after building, so it needs
    /// no PopUpWindow to show it and its message is a fixed label.
    /// </summary>
    private static void NoColourPopUp(SceneObject canvas, Button recognition, Button dominant, Button colouring, Button door, Button settings)
    {
        var modal = Ui.Modal(canvas, "PopUp");
        var window = Ui.Card(modal, "Window", CanvasRect.Centred(0, 0, 1100, 560)).gameObject;
        Ui.Label(window, "Message", CanvasRect.At(0.5f, 1, 0, -170, 960, 240), "popup.oneColour", 52);
        var ok = Ui.TextButton(window, "OK", CanvasRect.At(0.5f, 0, -230, 100, 360, 110), "common.ok", "#E8F5E9");
        // The way to the colours, as on the other pop-up: the home screen's own gear is switched off under it.
        Ui.HoldControl(window, "Open settings", CanvasRect.At(0.5f, 0, 250, 100, 110, 110), "ui/settings", new tutorialReset());
        Ui.Label(window, "Open settings hint", CanvasRect.At(0.5f, 0, 250, 28, 500, 44), "popup.openSettings", 28);
        // Sits on the modal itself and receives the four cards, the home settings button and OK.
        // Nothing is bound to OK in this method, so a new home button that must be covered has to
        // be passed in here too.
        modal.Add(new DisableAllButtons
        {
            leftButtons = recognition,
            centerButtons = dominant,
            rightButtons = colouring,
            backButtons = door,
            settingsButtons = settings,
            okButton = ok,
        });
        PointAtTheWayOut(modal, ok);
    }
}
