/*
 * Plays the door and colouring games in a running app and checks the outcome two ways: by the
 * state the app reports to commands, and by the pixels of its screenshots. Each test gets an app
 * on the home scene from Start, taps or holds controls by name, then reads the tree, a component's
 * fields or the app state through the small helpers. A tree is a snapshot, so it is fetched again
 * after an action whose effect is checked. Share and Base join the two views: a picture name from
 * the tree is also a palette key, whose base colour is then looked for in the screenshot.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Duga.Tests.Support;
using SkiaSharp;

namespace Duga.Tests.E2e;

/// <summary>The colouring and door games played in the real window, as a child would: by tapping and holding.</summary>
[Collection(WindowTests.Name)]
public sealed class ColouringAndDoorWindowTests(VirtualScreen screen) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the tests share neither preferences nor
    /// screenshots.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-games-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The caller owns the returned app and must dispose it. The preferences have to be written
    /// before the app starts, because they decide that it opens on the home scene.
    /// </summary>
    private DesktopApp Start()
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        var app = new DesktopApp(screen, config);
        Assert.Equal("Pocetna", app.Scene);
        return app;
    }

    /// <summary>
    /// Single throws when the path is missing or occurs twice, so a renamed object fails here and
    /// not in a later assertion.
    /// </summary>
    private static JsonNode Find(JsonArray tree, string path) => tree.Single(o => o!["path"]!.GetValue<string>() == path)!;

    /// <summary>
    /// Null means that the object has no picture; a missing object still throws in Find.
    /// </summary>
    private static string? Picture(JsonArray tree, string path) => Find(tree, path)["picture"]?.GetValue<string>();

    private static JsonObject Fields(DesktopApp app, string type) =>
        app.Send(new JsonObject { ["cmd"] = "component", ["type"] = type })["fields"]!.AsObject();

    private static JsonObject AppState(DesktopApp app) => app.Send(new JsonObject { ["cmd"] = "state" })["app"]!.AsObject();

    private static void Wait(DesktopApp app, int ms) => app.Send(new JsonObject { ["cmd"] = "wait", ["ms"] = ms });

    /// <summary>The share of a window rect's pixels close to a colour.</summary>
    private static double Share(string shot, JsonNode rect, SKColor colour)
    {
        using var b = Png.Read(shot);
        // The rect is x, y, width and height in window pixels, cut down to whole numbers.
        var r = rect.AsArray().Select(v => (int)v!.GetValue<double>()).ToArray();
        int near = 0, all = 0;
        // Every second pixel of every second row is enough for a share, at a quarter of the reads.
        for (var y = r[1]; y < r[1] + r[3]; y += 2)
        {
            for (var x = r[0]; x < r[0] + r[2]; x += 2)
            {
                var p = b.GetPixel(x, y);
                all++;
                // The three channel differences are added up: 13 off in each gives 39 and counts,
                // 14 off in each gives 42 and does not.
                if (Math.Abs(p.Red - colour.Red) + Math.Abs(p.Green - colour.Green) + Math.Abs(p.Blue - colour.Blue) < 40)
                {
                    near++;
                }
            }
        }
        return (double)near / all;
    }

    private static SKColor Base(string colourKey)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "art", "palette.json")));
        return SKColor.Parse(doc.RootElement.GetProperty("colours").GetProperty(colourKey).GetProperty("base").GetString());
    }

    [Fact]
    public void TheRightKeyOpensTheDoorAndAHeldNextBringsADoorOfAnotherColour()
    {
        using var app = Start();
        app.Tap("Otkljucavanje vrata");
        Assert.Equal("Otkljucavanje vrata", app.Scene);
        var tree = app.Tree();
        var door = Picture(tree, "Canvas/Doorway/Door closed");
        Assert.NotNull(door);
        var keys = new[] { "Left", "Center", "Right" }.Select(k => "Canvas/Keys/" + k).ToArray();
        var pictures = keys.Select(k => Picture(tree, k)).ToArray();
        // Three different pictures guarantee that at most one key matches the door, which the
        // Single below relies on.
        Assert.Equal(3, pictures.Distinct().Count());
        var right = keys.Single(k => Picture(tree, k) == door);

        // A wrong key first: it only sounds.
        app.Tap(keys.First(k => k != right));
        Assert.Equal(0, Fields(app, "UnlockDoor")["stage"]!.GetValue<int>());
        Assert.False(AppState(app)["vrataOtkljucana"]!.GetValue<bool>());

        app.Tap(right);
        Assert.True(AppState(app)["vrataOtkljucana"]!.GetValue<bool>());
        // The unlocked flag is set by the tap itself, but the open door and the later stage are
        // only checked after this pause.
        Wait(app, 1500);
        tree = app.Tree();
        Assert.Equal(door, Picture(tree, "Canvas/Doorway/Door open"));
        Assert.True(Find(tree, "Canvas/Doorway/Door open")["visible"]!.GetValue<bool>());
        Assert.False(Find(tree, "Canvas/Doorway/Door closed")["visible"]!.GetValue<bool>());
        Assert.Equal([right], keys.Where(k => Find(tree, k)["active"]!.GetValue<bool>()));
        Assert.True(Fields(app, "UnlockDoor")["stage"]!.GetValue<int>() >= 2);
        var shot = app.Screenshot(Path.Combine(dir, "door-open.png"));
        // The open door stands in its colour on the screen.
        Assert.True(Share(shot, Find(tree, "Canvas/Doorway/Door open")["rect"]!, Base(door!)) > 0.05);

        // The scene keeps its name when reopened, so the stage back at 0 and another door picture
        // are what prove a new round.
        app.Hold("Reopen", 1200);
        Assert.Equal("Otkljucavanje vrata", app.Scene);
        tree = app.Tree();
        var next = Picture(tree, "Canvas/Doorway/Door closed");
        Assert.NotNull(next);
        Assert.NotEqual(door, next);
        Assert.Equal(0, Fields(app, "UnlockDoor")["stage"]!.GetValue<int>());
        Assert.DoesNotContain(door, keys.Select(k => Picture(tree, k)));
        app.Hold("Back", 1200);
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheSprayPaintsTheChosenCharacterInTheTappedColour()
    {
        using var app = Start();
        app.Tap("Bojanje likova");
        Assert.Equal("Bojanje likova meni", app.Scene);
        app.Tap("pile");
        Assert.Equal("Bojanje likova", app.Scene);
        var tree = app.Tree();
        Assert.Equal("bijela", Picture(tree, "Canvas/Stage/Lik"));
        // The offered colour is read from the game, not fixed here, so the test holds whichever
        // one is in the centre.
        var colour = Fields(app, "BojanjeLikova")["centerColor"]!.GetValue<string>();
        Assert.Equal(colour, Picture(tree, "Canvas/Colours/Center"));
        // One rect serves both screenshots, so the two shares measure the same area.
        var lik = Find(tree, "Canvas/Stage/Lik")["rect"]!;
        var before = Share(app.Screenshot(Path.Combine(dir, "white.png")), lik, Base(colour));

        app.Tap("BojanjeLikova.centerButton");
        Wait(app, 3200);
        Assert.Equal(1000, Fields(app, "ApplyColorOnCharacter")["stage"]!.GetValue<int>());
        tree = app.Tree();
        Assert.Equal(colour, Picture(tree, "Canvas/Stage/Lik"));
        Assert.Equal(colour, AppState(app)["odabranaBojaLika"]!.GetValue<string>());
        var after = Share(app.Screenshot(Path.Combine(dir, "painted.png")), lik, Base(colour));
        // The low share before rules out that the colour was already there, as part of the
        // background for instance; only then does the share after prove the painting.
        Assert.True(before < 0.01 && after > 0.10, $"the character's colour covers {before:P1} before and {after:P1} after");

        // Once more: the colour just used is not offered again.
        app.Hold("Repaint", 1200);
        Assert.Equal("Bojanje likova", app.Scene);
        Assert.Equal("bijela", Picture(app.Tree(), "Canvas/Stage/Lik"));
        var offered = Fields(app, "BojanjeLikova");
        Assert.DoesNotContain(colour, new[] { "leftColor", "centerColor", "rightColor" }.Select(f => offered[f]!.GetValue<string>()));
        app.Hold("Back", 1200);
        Assert.Equal("Bojanje likova meni", app.Scene);
        app.Hold("Back", 1200);
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal(0, app.Quit());
    }
}
