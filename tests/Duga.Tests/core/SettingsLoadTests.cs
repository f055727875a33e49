/*
 * Checks how stored preferences become the app's settings when a session starts. A test seeds the
 * store, empty through new Session() or with pairs through Session.Home, then reads the App
 * fields, and Colours.Active turns the colour flags into a list.
 */
using Duga.Core;
using Duga.Tests.Support;

namespace Duga.Tests.Core;

public class SettingsLoadTests
{
    [Fact]
    public void AnEmptyStoreGivesTheFirstRunDefaultsAndWritesNothing()
    {
        var s = new Session();
        var app = s.App;
        Assert.False(app.accessibilityMode);
        Assert.Equal(app.MillisecondsToActivateQuick, app.millisecondsToActivate);
        Assert.True(app.isFirstTime);
        Assert.Equal(Colours.Keys, Colours.Active(app));
        Assert.True(app.tekst);
        Assert.Equal(0, app.glas);
        // Defaults live in the App fields alone; loading them must not store them as if they had
        // been chosen.
        Assert.Empty(s.Host.Prefs.Snapshot());
    }

    [Theory]
    [InlineData("accessibilityMode", 1, true, 950)]
    [InlineData("accessibilityMode", 2, false, 500)]
    [InlineData("accessibilityMode", -1, false, 500)]
    public void OnlyOneSwitchesTheAccessibilityModeOn(string key, int stored, bool on, int threshold)
    {
        // Stored 2 and -1 both read as off, so the threshold stays at 500 instead of 950.
        var app = Session.Home((key, stored)).App;
        Assert.Equal(on, app.accessibilityMode);
        Assert.Equal(threshold, app.millisecondsToActivate);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void AColourStoredAsAnythingButOneIsLeftOut(int stored)
    {
        var app = Session.Home(("zuta", stored)).App;
        Assert.DoesNotContain("zuta", Colours.Active(app));
        // One of six colours is out; the five with no stored key count as on.
        Assert.Equal(5, Colours.Active(app).Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(-2)]
    public void TheVoiceIsTakenUnchanged(int stored) => Assert.Equal(stored, Session.Home(("glas", stored)).App.glas);

    [Fact]
    public void TheActiveColourListKeepsCanonicalOrder()
    {
        var app = Session.Home().App;
        foreach (var key in Colours.Keys)
        {
            app.SetEnabled(key, false);
        }
        Assert.Empty(Colours.Active(app));
        // Switched on in reverse order, so the expected order cannot come from the order of the
        // calls.
        app.ruzicasta = true;
        app.plava = true;
        Assert.Equal(["plava", "ruzicasta"], Colours.Active(app));
    }
}
