using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Platform;
using Duga.Scenes;
using Duga.Tests.Support;
using SkiaSharp;

namespace Duga.Tests.E2e;

/// <summary>
/// The real window, real input: Match won by clicks alone (no drag), a wrong key seen to answer, and every game
/// played by moving the mouse alone (dwell), with and without the automation.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class TouchAnswerWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-touch-answer-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private DesktopApp Start(params string[] args)
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        var app = new DesktopApp(screen, config, args);
        Assert.Equal("Pocetna", app.Scene);
        return app;
    }

    private static void Click(Xdotool x, (float X, float Y) at)
    {
        x.MoveTo(at.X, at.Y);
        x.Run("click", "1");
        Thread.Sleep(200);
    }

    private static string PathOf(DesktopApp app, string reference) =>
        app.Tree().Single(o => o!["refs"]!.AsArray().Any(r => r!.GetValue<string>() == reference))!["path"]!.GetValue<string>();

    private static int Int(JsonObject fields, string name) => fields[name]!.GetValue<int>();

    /// <summary>Whether the object of this name is active (a placed animal moves under its slot, so not by path).</summary>
    private static bool Active(DesktopApp app, string name) =>
        app.Tree().Single(o => o!["name"]!.GetValue<string>() == name)!["active"]!.GetValue<bool>();

    /// <summary>Runs until the condition holds, asking the app every 50 ms; false after the time.</summary>
    private static bool Within(int ms, Func<bool> condition)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(50);
        }
        return condition();
    }

    [Fact]
    public void MatchIsWonByClicksAloneWithoutAnyDrag()
    {
        using var app = Start();
        var x = new Xdotool(screen, app.Pid);
        Click(x, app.Centre("Dominantna boja"));
        Assert.Equal("dominantna_boja", app.Scene);
        var round = app.Fields("DominantnaBoja");
        int[] places = [Int(round, "firstChoice"), Int(round, "secondChoice"), Int(round, "thirdChoice")];
        // First a wrong swatch: the animal stays where it stood, unmatched.
        Click(x, app.Centre($"Animal {places[0]}"));
        Click(x, app.Centre("Swatch 2"));
        Assert.True(Active(app, $"Animal {places[0]}"));
        for (var k = 0; k < 3; k++)
        {
            var animal = $"Canvas/Animals/Place {places[k]}/Animal {places[k]}";
            Click(x, app.Centre(animal));
            Click(x, app.Centre($"Swatch {k + 1}"));
            Assert.True(Within(1000, () => !Active(app, $"Animal {places[k]}")), $"animal {k + 1} was not placed by clicks");
        }
        Assert.Equal(1000, Int(app.Fields("DominantnaBoja"), "stage"));
        Assert.Equal(0, app.Quit());
    }

    /// <summary>How many pixels of a region differ between two pictures of the window.</summary>
    private static int Differing(string a, string b, (float X, float Y, float W, float H) region)
    {
        using var one = Png.Read(a);
        using var two = Png.Read(b);
        var n = 0;
        for (var y = (int)region.Y; y < (int)(region.Y + region.H); y++)
        {
            for (var px = (int)region.X; px < (int)(region.X + region.W); px++)
            {
                SKColor c = one.GetPixel(px, y), d = two.GetPixel(px, y);
                n += Math.Abs(c.Red - d.Red) + Math.Abs(c.Green - d.Green) + Math.Abs(c.Blue - d.Blue) > 30 ? 1 : 0;
            }
        }
        return n;
    }

    private static (float X, float Y, float W, float H) Rect(DesktopApp app, string path)
    {
        var r = app.Tree().Single(o => o!["path"]!.GetValue<string>() == path)!["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        return (r[0], r[1], r[2], r[3]);
    }

    [Fact]
    public void AWrongKeyVisiblyAnswersAndThenComesBackToRest()
    {
        using var app = Start();
        var x = new Xdotool(screen, app.Pid);
        Click(x, app.Centre("Otkljucavanje vrata"));
        Assert.Equal("Otkljucavanje vrata", app.Scene);
        var door = app.AppState()["odabranaBojaVrata"]!.GetValue<string>();
        var keys = app.Fields("OtkljucavanjeVrata");
        var wrong = new[] { "left", "center", "right" }.First(k => keys[k + "Color"]!.GetValue<string>() != door);
        var key = PathOf(app, $"OtkljucavanjeVrata.{wrong}Button");
        var rect = Rect(app, key);
        // The key and a margin around it, for its travel.
        var region = (rect.X - 20, rect.Y - 4, rect.W + 40, rect.H + 8);
        var (cx, cy) = (rect.X + rect.W / 2, rect.Y + rect.H / 2);
        // The pointer rests beside the key, so the before and after pictures differ only by the answer.
        x.MoveTo(cx, cy);
        Thread.Sleep(300);
        var before = app.Screenshot(Path.Combine(dir, "before.png"));

        x.Run("click", "1");
        var during = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            during.Add(app.Screenshot(Path.Combine(dir, $"during-{i}.png")));
        }
        Thread.Sleep(800);
        var after = app.Screenshot(Path.Combine(dir, "after.png"));

        var most = during.Max(d => Differing(before, d, region));
        Assert.True(most > 200, $"a wrong key changed only {most} pixels of its region");
        Assert.Equal(0, Differing(before, after, region));
        Assert.False(app.AppState()["vrataOtkljucana"]!.GetValue<bool>());
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void EveryGameIsPlayedByMovingTheMouseAlone()
    {
        using var app = Start("--dwell", "500");
        var x = new Xdotool(screen, app.Pid);
        void RestOn(string path, Func<bool> done, string what, int ms = 4000)
        {
            var (cx, cy) = app.Centre(path);
            x.MoveTo(cx, cy);
            Assert.True(Within(ms, done), $"{what} (on {app.Scene})");
        }
        string[] Playing() => [.. app.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Select(n => n!.GetValue<string>())];

        // Recognition: a speaking button speaks, the next-colour hold steps on, the back hold leads home.
        RestOn("Prepoznavanje boja", () => app.Scene == "Prepoznavanje boja", "the recognition tile did not open");
        RestOn(PathOf(app, "AudioScript.plavaButton"), () => Playing().Any(p => p.Contains("plava", StringComparison.Ordinal)), "the blue button did not speak");
        var shown = Int(app.Fields("PrepoznavanjeBoja"), "activeColor");
        RestOn("Next colour", () => Int(app.Fields("PrepoznavanjeBoja"), "activeColor") != shown, "the next-colour hold did not act");
        RestOn("Back", () => app.Scene == "Pocetna", "the back hold did not lead home");

        // Match: each animal lifted by resting on it, put down by resting on its colour.
        RestOn("Dominantna boja", () => app.Scene == "dominantna_boja", "the matching tile did not open");
        var round = app.Fields("DominantnaBoja");
        int[] places = [Int(round, "firstChoice"), Int(round, "secondChoice"), Int(round, "thirdChoice")];
        for (var k = 0; k < 3; k++)
        {
            var animal = $"Canvas/Animals/Place {places[k]}/Animal {places[k]}";
            RestOn(animal, () => app.Fields("DragAndDropScript")["LiftedInstance"] is not null, $"animal {k + 1} was not lifted");
            RestOn($"Swatch {k + 1}", () => !Active(app, $"Animal {places[k]}"), $"animal {k + 1} was not placed");
        }
        Assert.Equal(1000, Int(app.Fields("DominantnaBoja"), "stage"));
        RestOn("Back", () => app.Scene == "Pocetna", "the back hold did not leave matching");

        // Colouring: a character, then a colour; the painting runs to its end.
        RestOn("Bojanje likova", () => app.Scene == "Bojanje likova meni", "the colouring tile did not open");
        RestOn("Canvas/Characters/pas", () => app.Scene == "Bojanje likova", "the dog was not chosen");
        RestOn(PathOf(app, "BojanjeLikova.centerButton"), () => Int(app.Fields("ApplyColorOnCharacter"), "stage") > 0, "no colour was chosen");
        Assert.True(Within(8000, () => Int(app.Fields("ApplyColorOnCharacter"), "stage") == 1000), "the painting did not finish");
        RestOn("Back", () => app.Scene == "Bojanje likova meni", "the back hold did not leave the painting");
        // The menu's back control stands where the painting's did: it waits for the pointer to leave and return.
        Thread.Sleep(1500);
        Assert.Equal("Bojanje likova meni", app.Scene);
        x.MoveTo(640, 710);
        Thread.Sleep(300);
        RestOn("Back", () => app.Scene == "Pocetna", "the menu's back hold did not lead home");

        // The door: the right key opens it.
        RestOn("Otkljucavanje vrata", () => app.Scene == "Otkljucavanje vrata", "the door tile did not open");
        var door = app.AppState()["odabranaBojaVrata"]!.GetValue<string>();
        var keys = app.Fields("OtkljucavanjeVrata");
        var right = new[] { "left", "center", "right" }.Single(k => keys[k + "Color"]!.GetValue<string>() == door);
        // The tile stood where the middle key stands now: that key waits for the pointer to leave first.
        x.MoveTo(640, 710);
        Thread.Sleep(300);
        RestOn(PathOf(app, $"OtkljucavanjeVrata.{right}Button"), () => app.AppState()["vrataOtkljucana"]!.GetValue<bool>(), "the right key did not open the door");
        RestOn("Back", () => app.Scene == "Pocetna", "the back hold did not leave the door");
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void APointerThatLeavesTheWindowRestsOnNothing()
    {
        using var app = Start("--dwell", "1000");
        var x = new Xdotool(screen, app.Pid);
        var (cx, cy) = app.Centre("Prepoznavanje boja");
        x.MoveTo(cx, cy);
        Thread.Sleep(300);
        // Off the window (it is smaller than the screen and stands at its top left): the last place seen inside
        // was the card, but the pointer no longer rests there.
        x.Run("mousemove", "1700", "1000");
        Thread.Sleep(2000);
        Assert.Equal("Pocetna", app.Scene);
        // Back on the card, the rest starts afresh and presses.
        x.MoveTo(cx, cy);
        Assert.True(Within(2500, () => app.Scene == "Prepoznavanje boja"), "the card was not pressed after the pointer came back");
        Assert.Equal(0, app.Quit());
    }

    /// <summary>A canvas object's centre in the plain app's 1280x720 window, read from the scene as built.</summary>
    private static (float X, float Y) WindowCentre(string scene, string name)
    {
        var s = Session.Home();
        s.Engine.LoadScene(scene);
        s.Host.Frame();
        var c = CanvasGeometry.Absolute(s.Object(name)).Centre;
        var m = new WindowMapping(1280, 720);
        return (m.OffsetX + c.X * m.Scale, m.OffsetY + (CanvasGeometry.Height - c.Y) * m.Scale);
    }

    [Fact]
    public void ThePlainAppEntersAndLeavesEveryGameAndQuitsByDwellWithNoFurtherInput()
    {
        using var app = new PlainApp(screen, Path.Combine(dir, "plain"), "--dwell", "500");
        // An app that refuses the option leaves at once; the window search below would wait for it for ever.
        Thread.Sleep(1500);
        Assert.False(app.HasExited, "the app did not start with --dwell");
        var x = new Xdotool(screen, app.Pid);
        var shots = 0;
        string Shot()
        {
            var path = Path.Combine(dir, $"plain-{shots++}.png");
            return WindowShot.Take(screen, x.Window, path);
        }
        var back = WindowCentre(SceneNames.Home, "Exit");
        x.MoveTo(640, 700);
        Thread.Sleep(800);
        var home = Shot();
        var whole = (0f, 0f, 1280f, 720f);
        foreach (var game in new[] { "Prepoznavanje boja", "Dominantna boja", "Bojanje likova", "Otkljucavanje vrata" })
        {
            var tile = WindowCentre(SceneNames.Home, game);
            x.MoveTo(tile.X, tile.Y);
            // Only the motion above: the rest, the press and the new screen must come by themselves.
            Thread.Sleep(1800);
            Assert.True(Differing(home, Shot(), whole) > 100_000, $"resting on {game} did not open it");
            x.MoveTo(back.X, back.Y);
            Thread.Sleep(500 + 500 + 1500);
            // Home again with the pointer on the exit, which waits for it to leave: the app must still be there.
            x.MoveTo(640, 700);
            Thread.Sleep(600);
            Assert.True(Differing(home, Shot(), whole) < 2000, $"resting on the back control did not leave {game}");
            Assert.False(app.HasExited, $"the app quit after leaving {game}");
        }
        x.MoveTo(back.X, back.Y);
        Assert.True(app.WaitForExit(500 + tutorialResetMs + 3000), "resting on the exit did not quit the app by itself");
        Assert.Equal(0, app.ExitCode);
    }

    private const int tutorialResetMs = Duga.Controls.tutorialReset.HoldMilliseconds;
}
