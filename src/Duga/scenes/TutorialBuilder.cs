/*
 * Describes the guide as data: Pages lists the pages with their neighbours, and one shared Build
 * draws the card, lets the page's body delegate fill the content area, then adds the buttons along
 * the bottom. Pages are linked only by scene name, so adding or moving one means changing the back
 * and next of its neighbours too. The first-run flag is read in Build, not in Pages, so the same
 * page can get different buttons from one build to the next.
 */
using Duga.Controls;
using Duga.Core;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>One page of the first-run guide: a card with a title, a few words for the adult, and the way on.</summary>
public sealed class TutorialBuilder(string name, string titleKey, Action<SceneObject> body, string? back, string? next, bool last = false, bool home = false, bool skip = false)
    : ISceneBuilder
{
    public string Name => name;

    public static IEnumerable<TutorialBuilder> Pages()
    {
        yield return new(SceneNames.GuideWelcome, "info.welcome.title", Welcome, null, SceneNames.GuideGames, skip: true);
        // Shares the welcome body and leads into the same chain, but no page links back to it:
        // Back on the games page goes to GuideWelcome.
        yield return new(SceneNames.GuideReload, "info.reload.title", Welcome, null, SceneNames.GuideGames, home: true);
        yield return new(SceneNames.GuideGames, "info.games.title", Games, SceneNames.GuideWelcome, SceneNames.GuideHold);
        yield return new(SceneNames.GuideHold, "info.hold.title", Hold, SceneNames.GuideGames, SceneNames.GuideSettings);
        yield return new(SceneNames.GuideSettings, "info.settings.title", Settings, SceneNames.GuideHold, SceneNames.GuideDone);
        yield return new(SceneNames.GuideDone, "info.done.title", Done, SceneNames.GuideSettings, null, last: true);
    }

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        var card = Ui.Card(canvas, "Card", CanvasRect.Centred(0, 20, 1560, 860)).gameObject;
        Ui.Label(card, "Title", CanvasRect.At(0.5f, 1, 0, -90, 1400, 100), titleKey, 68, bold: true);
        // Spans 170 to 710 from the card's bottom, between the buttons, which end at 140, and the
        // title, which starts at 720.
        var content = Ui.Object(card, "Content", CanvasRect.FromLowerLeft(0, 0, 80, 170, 1400, 540));
        body(content);
        if (back is not null)
        {
            Ui.TextButton(card, "Back", CanvasRect.At(0, 0, 220, 90, 300, 100), "common.back").BindGoToScene(back);
        }
        if (next is not null)
        {
            Ui.TextButton(card, "Next", CanvasRect.At(1, 0, -220, 90, 300, 100), "common.next", "#E3F2FD").BindGoToScene(next);
        }
        // Opened from home (the guide done once), every page leads home: Back can reach the welcome page too.
        if (home || (!last && !Varijable.App.isFirstTime))
        {
            // Home takes the left corner only when Back has left it free; otherwise it goes in the
            // middle.
            var slot = back is null ? CanvasRect.At(0, 0, 220, 90, 300, 100) : CanvasRect.At(0.5f, 0, 0, 90, 300, 100);
            Ui.TextButton(card, "Home", slot, "common.home").BindGoToScene(SceneNames.Home);
        }
        // The first run's first page: an adult who knows the app goes straight to the last page, which closes the guide.
        if (skip && Varijable.App.isFirstTime)
        {
            // Uses the same corner as Back and Home, so a skip page needs a null back and home
            // false. On the welcome page the flag decides: Skip on the first run, Home afterwards.
            Ui.TextButton(card, "Skip", CanvasRect.At(0, 0, 220, 90, 300, 100), "common.skip").BindGoToScene(SceneNames.GuideDone);
        }
        if (last)
        {
            card.Add(new tutorialCompleted());
            // Takes the corner where Next would be, so a last page must have a null next.
            Ui.TextButton(card, "Start", CanvasRect.At(1, 0, -260, 90, 400, 100), "common.start", "#E8F5E9").BindGoToScene(SceneNames.Home);
        }
    }

    private static void Welcome(SceneObject content)
    {
        Ui.Picture(content, "Rainbow", CanvasRect.At(0, 0.5f, 200, 0, 340, 340), "ui/app-icon");
        Ui.Label(content, "Text", CanvasRect.At(1, 0.5f, -500, 0, 980, 520), "info.welcome.body", 44, TextAlign.Left);
    }

    private static void Games(SceneObject content)
    {
        string[] games = ["recognition", "dominant", "colouring", "door"];
        for (var i = 0; i < games.Length; i++)
        {
            // Rows sit 135 apart around the middle: 202, 67, -68 and -203. At 130 high they reach
            // from 267 to -268, just inside the 540-high content, so a fifth would not fit.
            var y = 202 - i * 135;
            Ui.Picture(content, "Icon " + games[i], CanvasRect.At(0, 0.5f, 70, y, 120, 120), "ui/game-" + games[i]);
            Ui.Label(content, "Text " + games[i], CanvasRect.At(0, 0.5f, 800, y, 1240, 130), "info.games." + games[i], 38, TextAlign.Left);
        }
    }

    private static void Hold(SceneObject content)
    {
        Ui.Label(content, "Text", CanvasRect.At(0, 0.5f, 520, 0, 1000, 520), "info.hold.body", 42, TextAlign.Left);
        Ui.Label(content, "Try", CanvasRect.At(1, 1, -190, -50, 380, 90), "info.hold.try", 38, bold: true);
        // Made before the hold control because HoldDemo is handed this label; it starts hidden.
        var done = Ui.Label(content, "Done", CanvasRect.At(1, 0, -190, 40, 380, 80), "info.hold.done", 44, bold: true);
        done.colour = "#2E7031";
        done.shown = false;
        Ui.HoldControl(content, "Practice", CanvasRect.At(1, 0.5f, -190, 0, 220, 220), "ui/hold", new HoldDemo { done = done });
    }

    private static void Settings(SceneObject content)
    {
        Ui.Picture(content, "Gear", CanvasRect.At(0, 0.5f, 200, 0, 260, 260), "ui/settings");
        Ui.Label(content, "Text", CanvasRect.At(1, 1, -500, -150, 980, 300), "info.settings.body", 38, TextAlign.Left);
        // The colour cues, shown as they look in the games, in the colours' order.
        for (var i = 0; i < Colours.Keys.Count; i++)
        {
            // Measured from the right edge: the first cue's left side is at -990, in line with the
            // texts above and below, and each next one is 96 further right, leaving gaps of 16.
            Ui.Picture(content, "Cue " + Colours.Keys[i], CanvasRect.At(1, 0, -950 + i * 96, 195, 80, 80), ColourCues.PicturePath(Colours.Keys[i]));
        }
        Ui.Label(content, "Cues", CanvasRect.At(1, 0, -500, 75, 980, 150), "info.settings.cues", 32, TextAlign.Left);
    }

    private static void Done(SceneObject content)
    {
        Ui.Picture(content, "Check", CanvasRect.At(0, 0.5f, 200, 0, 260, 260), "ui/ok");
        Ui.Label(content, "Text", CanvasRect.At(1, 0.5f, -500, 0, 980, 520), "info.done.body", 44, TextAlign.Left);
    }
}
