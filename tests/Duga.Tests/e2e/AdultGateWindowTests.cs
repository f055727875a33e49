using System.Diagnostics;
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// The adults' ways in the real window: a hand on the gear opens nothing while one finger or the mouse does, the
/// firmer gate holds a hold alone back and lets the adult's step through, and the session's end screen comes on
/// time and gives way only to an adult's hold.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class AdultGateWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-gate-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private DesktopApp Start(string name, string prefs)
    {
        var config = Path.Combine(dir, name);
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), prefs);
        var app = new DesktopApp(screen, config);
        Assert.Equal("Pocetna", app.Scene);
        return app;
    }

    private static void HoldWith(DesktopApp app, string target, int ms, int fingers) =>
        app.Send(new JsonObject { ["cmd"] = "hold", ["target"] = target, ["ms"] = ms, ["touches"] = fingers });

    [Fact]
    public void AHandOnTheGearOpensNothingOneFingerOrTheMouseDoes()
    {
        using var app = Start("palm", "{\"isFirstTime\": 0}");
        HoldWith(app, "Settings", 1500, 5);
        Assert.Equal("Pocetna", app.Scene);
        HoldWith(app, "Info", 1500, 5);
        Assert.Equal("Pocetna", app.Scene);
        // A second finger landing during the hold, far from the gear.
        app.Send(new JsonObject { ["cmd"] = "down", ["target"] = "Settings" });
        app.Wait(400);
        app.Send(new JsonObject { ["cmd"] = "down", ["target"] = new JsonObject { ["x"] = 200, ["y"] = 400 }, ["touches"] = 2 });
        app.Wait(1200);
        app.Send(new JsonObject { ["cmd"] = "up" });
        Assert.Equal("Pocetna", app.Scene);

        var x = new Xdotool(screen, app.Pid);
        var (gx, gy) = app.Centre("Settings");
        // The mouse held on the gear but slid well off its place: nothing.
        x.MoveTo(gx, gy);
        x.Run("mousedown", "1");
        Thread.Sleep(300);
        x.MoveTo(gx - 40, gy + 40);
        Thread.Sleep(1200);
        x.Run("mouseup", "1");
        Thread.Sleep(150);
        Assert.Equal("Pocetna", app.Scene);
        // Held still: the settings.
        x.MoveTo(gx, gy);
        x.Press(1300);
        Assert.Equal("Postavke", app.Scene);
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheFirmGateHoldsAHoldAloneBackAndLetsTheAdultsStepThrough()
    {
        using var app = Start("firm", "{\"isFirstTime\": 0, \"firmGate\": 1}");
        var x = new Xdotool(screen, app.Pid);
        var (gx, gy) = app.Centre("Settings");
        x.MoveTo(gx, gy);
        x.Press(1300);
        Assert.Equal("Provjera", app.Scene);
        // Left alone, the step goes calmly home.
        app.Wait(10500);
        Assert.Equal("Pocetna", app.Scene);

        x.MoveTo(gx, gy);
        x.Press(1300);
        Assert.Equal("Provjera", app.Scene);
        var shot = app.Screenshot(Path.Combine(dir, "gate.png"));
        using (var picture = Png.Read(shot))
        {
            Assert.True(Png.DistinctColours(picture) > 50, "the gate looks blank");
        }
        foreach (var mark in new[] { "Mark 1", "Mark 2", "Mark 3" })
        {
            var (mx, my) = app.Centre(mark);
            x.MoveTo(mx, my);
            x.Press(80);
        }
        Assert.Equal("Postavke", app.Scene);
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheEndScreenComesOnTimeAndOnlyAnAdultsHoldLeavesIt()
    {
        // A length of one minute, as a therapist may write in the settings file, keeps the test short.
        using var app = Start("session", "{\"isFirstTime\": 0, \"sessionMinutes\": 1}");
        var clock = Stopwatch.StartNew();
        while (app.Scene == "Pocetna" && clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            Thread.Sleep(250);
        }
        Assert.Equal("Gotovo", app.Scene);
        Assert.InRange(clock.Elapsed.TotalSeconds, 55, 65);
        app.Wait(1500);
        var shot = app.Screenshot(Path.Combine(dir, "all-done.png"));
        using (var picture = Png.Read(shot))
        {
            Assert.True(Png.DistinctColours(picture) > 50, "the end screen looks blank");
        }

        var x = new Xdotool(screen, app.Pid);
        var (hx, hy) = app.Centre("Canvas/Home");
        x.MoveTo(hx, hy);
        x.Press(80);
        x.Press(500);
        Assert.Equal("Gotovo", app.Scene);
        HoldWith(app, "Canvas/Home", 1500, 5);
        Assert.Equal("Gotovo", app.Scene);
        x.MoveTo(hx, hy);
        x.Press(1300);
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal(0, app.Quit());
    }
}
