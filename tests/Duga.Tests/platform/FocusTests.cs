/*
 * Drives the keyboard focus of a whole app session and checks where it lands and what it opens.
 * Most tests send "key" commands through Session and then read the focused object's name, the list
 * of focus candidates or the current scene. Others feed the focus queue directly or let simulated
 * time run. After a scene is loaded by hand, a frame is run before the focus is used or its
 * candidates are read.
 */
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.Platform;

public class FocusTests
{
    /// <summary>
    /// Sends one key command; ms is how long the key is held, and 0 makes it a tap.
    /// </summary>
    private static void Key(Session s, string key, int ms = 0) =>
        s.Send(new JsonObject { ["cmd"] = "key", ["key"] = key, ["ms"] = ms });

    private static string? Focused(Session s) => s.Engine.Focus.Focused?.Name;

    [Fact]
    public void TheFocusVisitsWhatAFingerCouldPressInReadingOrder()
    {
        var s = Session.Home();
        var order = new List<string?>();
        // Seven controls take the focus, so the eighth step shows the wrap from the last one back
        // to "Exit".
        for (var i = 0; i < 8; i++)
        {
            Key(s, "next");
            order.Add(Focused(s));
        }
        Assert.Equal(["Exit", "Info", "Settings", "Prepoznavanje boja", "Dominantna boja", "Bojanje likova", "Otkljucavanje vrata", "Exit"], order);
        // The focus stands on "Exit", the first in order, so one step back must wrap to the last
        // control.
        Key(s, "previous");
        Assert.Equal("Otkljucavanje vrata", Focused(s));
    }

    [Theory]
    [InlineData("Prepoznavanje boja", "Back,Next colour,crvena Button,plava Button,zelena Button,zuta Button,narancasta Button,ruzicasta Button")]
    [InlineData("dominantna_boja", "Back,Next colours,Animal 1,Animal 2,Animal 3")]
    [InlineData("Bojanje likova meni", "Back,pas,macka,kokos,pile,ovca,svinja")]
    [InlineData("Bojanje likova", "Back,Left,Repaint,Center,Hint,Right")]
    [InlineData("Otkljucavanje vrata", "Back,Left,Reopen,Center,Hint,Right")]
    [InlineData("INFO_hold", "Practice,Back,Home,Next")]
    public void EveryScreenHasAReadingOrderStartingAtItsTopLeft(string scene, string order)
    {
        var s = Session.Home();
        s.App.odabraniLik = "pas";
        s.Engine.LoadScene(scene);
        s.Host.Frame();
        // Compares the whole sequence, so an extra, missing or swapped control fails. The names
        // are split at commas, so a name in a row must not contain one.
        Assert.Equal(order.Split(','), s.Engine.Focus.Candidates().Select(o => o.Name));
    }

    [Fact]
    public void ActivatingIsATapAndHoldingTheKeyIsAHold()
    {
        var s = Session.Home();
        Key(s, "next");
        Key(s, "next");
        Key(s, "next");
        Assert.Equal("Settings", Focused(s));
        // "Settings" needs a long hold: 300 ms leaves the scene as it was, while 1000 ms opens
        // "Postavke".
        Key(s, "activate", 300);
        Assert.Equal("Pocetna", s.Scene);
        Key(s, "activate", 1000);
        Assert.Equal("Postavke", s.Scene);

        s.Engine.LoadScene("Pocetna");
        s.Host.Frame();
        // Loading the scene starts the focus afresh: four steps pass Exit, Info and Settings and
        // land on the first game, which opens at a mere tap.
        Key(s, "next");
        Key(s, "next");
        Key(s, "next");
        Key(s, "next");
        Assert.Equal("Prepoznavanje boja", Focused(s));
        Key(s, "activate");
        Assert.Equal("Prepoznavanje boja", s.Scene);
    }

    [Fact]
    public void AKeyTapShorterThanAFrameStillPresses()
    {
        var s = Session.Home();
        for (var i = 0; i < 4; i++)
        {
            Key(s, "next");
        }
        Assert.Equal("Prepoznavanje boja", Focused(s));
        // Both key events are queued before the single frame that handles them, so the press must
        // count even though no frame ever sees the key held down.
        s.Engine.Focus.Enqueue(Duga.Platform.FocusKey.ActivateDown);
        s.Engine.Focus.Enqueue(Duga.Platform.FocusKey.ActivateUp);
        s.Host.Frame();
        Assert.Equal("Prepoznavanje boja", s.Scene);
    }

    [Fact]
    public void BehindAPopUpOnlyItsOwnControlsTakeTheFocus()
    {
        // With these three colours set to 0, tapping the game leads to the pop-up instead of the
        // game.
        var s = Session.Home(("crvena", 0), ("plava", 0), ("zelena", 0));
        s.Tap("Otkljucavanje vrata");
        Assert.Equal("PocetnaPopUp", s.Scene);
        var names = s.Engine.Focus.Candidates().Select(o => o.Name).ToList();
        Assert.Equal(["OK", "Open settings"], names);
    }

    [Fact]
    public void ScanningStepsByItselfAndOneKeySelects()
    {
        var s = Session.Home();
        s.Engine.Focus.Scanning = true;
        s.Engine.Focus.ScanIntervalSeconds = 1;
        s.Host.Frame();
        // Scanning begins at the first game, not at "Exit", where stepping by hand begins.
        Assert.Equal("Prepoznavanje boja", Focused(s));
        s.Host.Run(0.9);
        Assert.Equal("Prepoznavanje boja", Focused(s));
        // That makes 1.1 s in all, past the 1 s interval, so the focus has moved once. Two more
        // seconds bring the total to 3.1 s and two more steps, through "Bojanje likova" to the
        // last game.
        s.Host.Run(0.2);
        Assert.Equal("Dominantna boja", Focused(s));
        s.Host.Run(2.0);
        Assert.Equal("Otkljucavanje vrata", Focused(s));
        Key(s, "activate");
        Assert.Equal("Otkljucavanje vrata", s.Scene);
    }

    [Fact]
    public void AKioskCannotBeLeftFromTheScreen()
    {
        var s = Session.With(("isFirstTime", 0));
        // Set before the scene is loaded, so that the menu comes up with kiosk mode already on.
        s.Engine.Kiosk = true;
        s.Engine.LoadScene("Pocetna");
        s.Host.Frame();
        Assert.False(s.Object("Exit").ActiveSelf);
        // Calls the exit action directly, since hiding the button alone would not prove that
        // quitting is refused.
        Duga.Core.MenuActions.ExitApp();
        Assert.False(s.Engine.QuitRequested);
        Assert.DoesNotContain(s.Engine.Focus.Candidates(), o => o.Name == "Exit");
    }
}
