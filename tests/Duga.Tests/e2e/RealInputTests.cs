/*
 * Drives the app's window with pointer and key events from Xdotool, while the app's own command
 * channel finds controls and reads back the scene, the focus and the game's fields. Each test
 * starts the app on a folder of its own, aims Xdotool at that process, acts, and checks the scene
 * by name. A run ends with Quit giving 0; the app is a using local, so it is disposed before
 * Dispose deletes the folder under it.
 */
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>The real window driven only by real OS input: a mouse tap and hold, and a whole door game by keyboard.</summary>
[Collection(WindowTests.Name)]
public sealed class RealInputTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-real-input-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private DesktopApp Start() => DesktopApp.Home(screen, dir);

    /// <summary>
    /// Asks the app anew on each call, so the loops below can poll it after every key; null when
    /// the state names no focus.
    /// </summary>
    private static string? Focus(DesktopApp app) => app.Send(new JsonObject { ["cmd"] = "state" })["focus"]?.GetValue<string>();

    [Fact]
    public void AMouseTapOpensAGameAndAMouseHoldLeavesIt()
    {
        using var app = Start();
        var x = new Xdotool(screen, app.Pid);
        var (cx, cy) = app.Centre("Prepoznavanje boja");
        x.MoveTo(cx, cy);
        x.Press(80);
        Assert.Equal("Prepoznavanje boja", app.Scene);

        // The two presses bracket the control's hold time: 200 must change nothing and 900 must
        // leave the game, with the pointer resting on the same spot for both.
        var (bx, by) = app.Centre("Back");
        x.MoveTo(bx, by);
        x.Press(200);
        Assert.Equal("Prepoznavanje boja", app.Scene);
        x.Press(900);
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheDoorGameIsPlayedWithTheKeyboardOnly()
    {
        using var app = Start();
        var x = new Xdotool(screen, app.Pid);
        // Home: Tab to the door card, Space opens it.
        while (Focus(app) != "Canvas/Games/Otkljucavanje vrata")
        {
            x.Key("Tab");
        }
        x.Key("space");
        Assert.Equal("Otkljucavanje vrata", app.Scene);

        var door = app.Send(new JsonObject { ["cmd"] = "state" })["app"]!["odabranaBojaVrata"]!.GetValue<string>();
        var keys = app.Send(new JsonObject { ["cmd"] = "component", ["type"] = "OtkljucavanjeVrata" })["fields"]!.AsObject();
        // Single throws unless exactly one key has the door's colour. If centerColor matches,
        // right is "center" and the target is the object whose refs hold
        // OtkljucavanjeVrata.centerButton.
        var right = new[] { "left", "center", "right" }.Single(k => keys[k + "Color"]!.GetValue<string>() == door);
        var target = app.Tree().Single(o => o!["refs"]!.AsArray().Any(r => r!.GetValue<string>() == $"OtkljucavanjeVrata.{right}Button"))!["path"]!.GetValue<string>();
        // The focus is compared before the limit is checked, so twelve Tabs may be sent and the
        // place reached by the twelfth still counts.
        for (var i = 0; Focus(app) != target; i++)
        {
            Assert.True(i < 12, "the focus never reached the right key");
            x.Key("Tab");
        }
        x.Key("Return");
        Assert.True(app.Send(new JsonObject { ["cmd"] = "state" })["app"]!["vrataOtkljucana"]!.GetValue<bool>());

        // The next door by holding Space on the reopen control: a new colour.
        while (!(Focus(app) ?? "").EndsWith("/Reopen", StringComparison.Ordinal))
        {
            x.Key("shift+Tab");
        }
        x.Press(1200, "space");
        var next = app.Send(new JsonObject { ["cmd"] = "state" })["app"]!["odabranaBojaVrata"]!.GetValue<string>();
        Assert.NotEqual(door, next);
        Assert.False(app.Send(new JsonObject { ["cmd"] = "state" })["app"]!["vrataOtkljucana"]!.GetValue<bool>());

        // Home by a held key on the back control.
        while (!(Focus(app) ?? "").EndsWith("/Back", StringComparison.Ordinal))
        {
            x.Key("Tab");
        }
        x.Press(1200, "space");
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheGuideOpenedFromHomeLeadsHomeFromItsWelcomePage()
    {
        using var app = Start();
        app.Hold("Info", 1300);
        // One page on and back again, so that the welcome page is reached from inside the guide
        // and not straight from the home screen.
        app.Tap("Next");
        app.Tap("Back");
        Assert.Equal("INFO_welcome", app.Scene);
        var x = new Xdotool(screen, app.Pid);
        var (hx, hy) = app.Centre("Home");
        x.MoveTo(hx, hy);
        x.Press(80);
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void EveryClickCountsHoweverShort()
    {
        using var app = Start();
        var x = new Xdotool(screen, app.Pid);
        var (cx, cy) = app.Centre("Prepoznavanje boja");
        x.MoveTo(cx, cy);
        for (var i = 0; i < 12; i++)
        {
            // Press and release with no time between them, as a touchpad's tap-to-click sends them.
            x.Run("click", "1");
            // The scene may change some frames after the click, so it is polled up to 20 times
            // before the click is called lost.
            for (var wait = 0; wait < 20 && app.Scene != "Prepoznavanje boja"; wait++)
            {
                app.Wait(25);
            }
            Assert.True(app.Scene == "Prepoznavanje boja", $"click {i + 1} was lost");
            // Going home by command leaves the pointer where it was, over the same card, ready for
            // the next click.
            app.Send(new JsonObject { ["cmd"] = "load", ["scene"] = "Pocetna" });
        }

        Assert.Equal(0, app.Quit());
    }
}
