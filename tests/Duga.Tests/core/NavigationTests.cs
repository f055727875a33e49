using Duga.Tests.Support;

namespace Duga.Tests.Core;

public class NavigationTests
{
    private static (string, int)[] Enabled(int count) =>
        Duga.Core.Colours.Keys.Select((k, i) => (k, i < count ? 1 : 0)).ToArray();

    [Theory]
    [InlineData(6, "Otkljucavanje vrata")]
    [InlineData(4, "Otkljucavanje vrata")]
    [InlineData(3, "PocetnaPopUp")]
    [InlineData(0, "PocetnaPopUp")]
    public void GamesNeedingColoursOpenOnlyWithFourOrMore(int colours, string expected)
    {
        var s = Session.Home(Enabled(colours));
        s.Tap("Otkljucavanje vrata");
        Assert.Equal(expected, s.Scene);
    }

    [Fact]
    public void TheRecognitionEntryIgnoresTheColourCount()
    {
        var s = Session.Home(Enabled(2));
        s.Tap("Prepoznavanje boja");
        Assert.Equal("Prepoznavanje boja", s.Scene);
    }

    [Fact]
    public void ThePopUpTellsWhyAndBlocksTheGamesUntilOk()
    {
        var s = Session.Home(Enabled(3));
        s.Tap("Dominantna boja");
        Assert.Equal("PocetnaPopUp", s.Scene);
        s.Engine.Localisation.SetLanguage("hr");
        Assert.Equal("Za ovu igru trebate odabrati barem 4 boje.", s.Object("Message").GetComponent<Duga.Platform.Text>()!.text);
        var popUp = s.Component<Duga.Core.DisableButtons>();
        Assert.All(new[] { popUp.firstButton, popUp.secondButton, popUp.thirdButton, popUp.fourthButton }, b => Assert.False(b!.interactable));

        s.Tap("OK");
        Assert.Equal("Pocetna", s.Scene);
        Assert.All(s.Engine.LiveComponents().OfType<Duga.Platform.Button>().Where(b => b.gameObject.Parent?.Name == "Games"), b => Assert.True(b.interactable));
    }

    [Fact]
    public void DisableButtonsLooksOnlyOnceWhenTheScreenOpens()
    {
        var s = Session.Home();
        var scene = s.Engine.ActiveScene!;
        // A home screen whose pop-up starts hidden keeps its buttons, even when the pop-up shows later.
        var window = scene.Root("Later window");
        window.SetActive(false);
        var button = scene.Root("B").Add(new Duga.Platform.Button());
        scene.Root("Check").Add(new Duga.Core.DisableButtons { popUpWindow = window, firstButton = button });
        s.Host.Frame();
        window.SetActive(true);
        s.Host.Frame();
        Assert.True(button.interactable);
    }

    [Fact]
    public void WithNoColourEveryButtonButOkIsOff()
    {
        var s = Session.Home();
        s.Engine.LoadScene("PocetnaPopUp1");
        s.Host.Frame();
        var all = s.Component<Duga.Core.DisableAllButtons>();
        foreach (var b in new[] { all.leftButtons, all.centerButtons, all.rightButtons, all.backButtons, all.settingsButtons })
        {
            Assert.False(b!.enabled);
        }
        s.Tap("Dominantna boja");
        s.Hold("Settings", 1200);
        Assert.Equal("PocetnaPopUp1", s.Scene);
        s.Tap("DisableAllButtons.okButton");
        Assert.Equal("Pocetna", s.Scene);
    }

    [Fact]
    public void TheNoColourPopUpLeadsToTheSettingsByItsOwnHeldGear()
    {
        var s = Session.Home();
        s.Engine.LoadScene("PocetnaPopUp1");
        s.Host.Frame();
        s.Tap("Open settings");
        Assert.Equal("PocetnaPopUp1", s.Scene);
        s.Hold("Open settings", 1200);
        Assert.Equal("Postavke", s.Scene);
    }

    [Fact]
    public void EveryPageOfTheGuideOpenedFromHomeLeadsHome()
    {
        var s = Session.Home();
        s.Hold("Info", 1300);
        Assert.Equal("INFO_reload", s.Scene);
        var pages = new List<string>();
        while (true)
        {
            Assert.True(s.Engine.AllObjects().Any(o => o.Name is "Home" or "Start" && o.ActiveInHierarchy), $"{s.Scene} has no way home");
            pages.Add(s.Scene);
            if (s.Scene == "INFO_done")
            {
                break;
            }
            s.Tap("Next");
        }
        // Back from the second page lands on the welcome page of a first run, which then leads home too.
        while (s.Scene != "INFO_welcome")
        {
            s.Tap("Back");
            Assert.True(s.Engine.AllObjects().Any(o => o.Name == "Home" && o.ActiveInHierarchy), $"{s.Scene} has no way home");
        }
        s.Tap("Home");
        Assert.Equal("Pocetna", s.Scene);
        Assert.Equal(["INFO_reload", "INFO_games", "INFO_hold", "INFO_settings", "INFO_done"], pages);
    }

    [Fact]
    public void TheFirstRunsWelcomePageSkipsToTheLastPageWhichClosesTheGuide()
    {
        var dir = Directory.CreateTempSubdirectory("duga-guide-").FullName;
        try
        {
            var s = new Session(new Duga.Headless.HeadlessOptions { ConfigDir = dir });
            Assert.Equal("INFO_welcome", s.Scene);
            s.Tap("Skip");
            Assert.Equal("INFO_done", s.Scene);
            Assert.False(s.App.isFirstTime);
            s.Tap("Start");
            Assert.Equal("Pocetna", s.Scene);

            // Opened again from home, the guide leads home instead and offers no skip.
            var again = new Session(new Duga.Headless.HeadlessOptions { ConfigDir = dir });
            Assert.Equal("Pocetna", again.Scene);
            again.Hold("Info", 1300);
            Assert.DoesNotContain(again.Engine.AllObjects(), o => o.Name == "Skip");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheGuideWalksToTheEndAndIsNotShownAgain()
    {
        var dir = Directory.CreateTempSubdirectory("duga-guide-").FullName;
        try
        {
            var s = new Session(new Duga.Headless.HeadlessOptions { ConfigDir = dir });
            Assert.Equal("INFO_welcome", s.Scene);
            var seen = new List<string> { s.Scene };
            while (s.Scene != "INFO_done")
            {
                // The first run is walked to its end: no way out before it.
                Assert.DoesNotContain(s.Engine.AllObjects(), o => o.Name == "Home");
                s.Tap("Next");
                seen.Add(s.Scene);
            }
            Assert.Equal(["INFO_welcome", "INFO_games", "INFO_hold", "INFO_settings", "INFO_done"], seen);
            Assert.False(s.App.isFirstTime);
            s.Tap("Start");
            Assert.Equal("Pocetna", s.Scene);

            // Durable without any other flush: the next start goes straight home.
            Assert.Equal("Pocetna", new Session(new Duga.Headless.HeadlessOptions { ConfigDir = dir }).Scene);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(900, false)]
    [InlineData(1100, true)]
    public void ExitQuitsTheAppOnlyWhenHeldAsLongAsTheSettings(int ms, bool quits)
    {
        var s = Session.Home();
        if (ms == 0)
        {
            s.Tap("Exit");
        }
        else
        {
            s.Hold("Exit", ms);
        }
        Assert.Equal(quits, s.Engine.QuitRequested);
        // A quit asked for keeps the host's loop turning, so it is acted on without waiting for input.
        Assert.True(!quits || s.Engine.NeedsFrames);
    }
}
