/*
 * Plays the games in a running app, each test with its own process and temporary folder, and ends
 * each run by asking the app to quit with exit code 0. A test reads the object tree and the game
 * scripts' fields to learn where things are and which animal belongs where, then acts and reads
 * them again to see the result. Input goes in as automation commands, except in one test that
 * sends real mouse events through xdotool. Tree nodes and fields are snapshots, so they must be
 * fetched again after an action.
 */
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>The first two games played in the real window: holds, automation drags and real mouse events.</summary>
[Collection(WindowTests.Name)]
public sealed class GamesWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-games-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private DesktopApp Start() => DesktopApp.Home(screen, dir);

    /// <summary>
    /// Single fails the test when the name is missing or borne by two objects, so it suits only
    /// names that are unique in the tree.
    /// </summary>
    private static JsonObject Node(DesktopApp app, string name) =>
        app.Tree().Single(o => o!["name"]!.GetValue<string>() == name)!.AsObject();

    /// <summary>
    /// The rect holds left, top, width and height, so [100, 40, 60, 20] gives the centre (130, 50).
    /// </summary>
    private static (float X, float Y) CentreOf(JsonObject node)
    {
        var r = node["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        return (r[0] + r[2] / 2, r[1] + r[3] / 2);
    }

    /// <summary>
    /// The suffix starts with a space, so an object called just "Canvas" is not counted as a
    /// colour's layer.
    /// </summary>
    private static string[] ShownLayers(DesktopApp app) =>
        app.Tree().Where(o => o!["name"]!.GetValue<string>().EndsWith(" Canvas", StringComparison.Ordinal) && o["visible"]!.GetValue<bool>())
            .Select(o => o!["name"]!.GetValue<string>()).ToArray();

    [Fact]
    public void TheRecognitionScreenStepsWithHoldsAndSpeaks()
    {
        using var app = Start();
        app.Tap("Prepoznavanje boja");
        Assert.Equal("Prepoznavanje boja", app.Scene);
        Assert.Equal(["crvena Canvas"], ShownLayers(app));
        Assert.True(Node(app, "crvena Text")["visible"]!.GetValue<bool>());
        using (var shot = Png.Read(app.Screenshot(Path.Combine(dir, "recognition.png"))))
        {
            Assert.True(Png.DistinctColours(shot) > 100, "the recognition screen looks blank");
        }
        // The list starts with the colour after crvena and ends with crvena itself, so the last
        // step checks that the cycle wraps round.
        foreach (var next in new[] { "plava", "zelena", "zuta", "narancasta", "ruzicasta", "crvena" })
        {
            app.Hold("Next colour", 800);
            Assert.Equal([next + " Canvas"], ShownLayers(app));
        }
        app.Tap("zuta Button");
        var playing = app.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Select(p => p!.GetValue<string>());
        Assert.Contains(playing, p => p.StartsWith("AudioScript.zutaZenski", StringComparison.Ordinal));
        app.Hold("Back", 800);
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void AFullDominantRoundIsPlayedByDraggingAndTheNextOneFollows()
    {
        using var app = Start();
        app.Tap("Dominantna boja");
        Assert.Equal("dominantna_boja", app.Scene);
        var round = app.Fields("DominantnaBoja");
        // Each field holds the number of the animal that belongs on the swatch of that rank: with
        // firstChoice 4, the first pass drags "Animal 4" to "Swatch 1".
        int[] places = [round["firstChoice"]!.GetValue<int>(), round["secondChoice"]!.GetValue<int>(), round["thirdChoice"]!.GetValue<int>()];
        for (var k = 0; k < 3; k++)
        {
            app.Drag($"Animal {places[k]}", $"Swatch {k + 1}");
            // An accepted animal turns inactive, so a refused drop fails here, at its own step,
            // and not at the stage check after the loop.
            Assert.False(Node(app, $"Animal {places[k]}")["active"]!.GetValue<bool>());
        }
        // The fields are read afresh because round still holds the values from before the drags;
        // stage reads 1000 once the third animal is placed and 1 after Again.
        Assert.Equal(1000, app.Fields("DominantnaBoja")["stage"]!.GetValue<int>());
        Assert.True(Node(app, "Again")["visible"]!.GetValue<bool>());
        app.Screenshot(Path.Combine(dir, "round-complete.png"));
        app.Hold("Again", 800);
        Assert.Equal(1, app.Fields("DominantnaBoja")["stage"]!.GetValue<int>());
        Assert.True(Node(app, "Animal 1")["visible"]!.GetValue<bool>());
        app.Hold("Back", 800);
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void ARealMouseDragPutsAnAnimalOnItsColour()
    {
        using var app = Start();
        app.Tap("Dominantna boja");
        var round = app.Fields("DominantnaBoja");
        var place = round["firstChoice"]!.GetValue<int>();
        var x = new Xdotool(screen, app.Pid);
        // Both centres are taken before the button goes down, because the animal moves with the
        // pointer once it is held.
        var (fx, fy) = CentreOf(Node(app, $"Animal {place}"));
        var (tx, ty) = CentreOf(Node(app, "Swatch 1"));
        void Move(float px, float py) => x.MoveTo(px, py);
        Move(fx, fy);
        Thread.Sleep(100);
        x.Run("mousedown", "1");
        Thread.Sleep(100);
        // The pointer crosses in twelve equal steps with pauses, so the app sees a run of
        // movements and not one jump; over 120 pixels each step is 10, and i = 12 lands exactly on
        // the swatch.
        for (var i = 1; i <= 12; i++)
        {
            Move(fx + (tx - fx) * i / 12, fy + (ty - fy) * i / 12);
            Thread.Sleep(30);
        }
        Thread.Sleep(100);
        x.Run("mouseup", "1");
        // xdotool brings no reply from the app, so the drop is given time to be handled before the
        // tree is read.
        Thread.Sleep(300);
        Assert.False(Node(app, $"Animal {place}")["active"]!.GetValue<bool>());
        Assert.Equal(1, app.Fields("Slot")["counter"]!.GetValue<int>());
        // The swatch says its colour, then chimes.
        List<string> Playing() => [.. app.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Select(p => p!.GetValue<string>())];
        // The two sounds come one after the other, so one look may catch only the first. The set
        // gathers what up to 40 further looks find, about four seconds in all, and the loop ends
        // early once the chime is seen.
        var heard = new HashSet<string>(Playing());
        for (var i = 0; i < 40 && !heard.Contains("Slot.correctSound"); i++)
        {
            Thread.Sleep(100);
            heard.UnionWith(Playing());
        }
        Assert.Contains("Slot.correctSound", heard);
        Assert.Contains(heard, p => p.StartsWith("Canvas/Sounds/Spoken success/Name ", StringComparison.Ordinal));
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void ASecondFingerOnTheScreenDoesNotStopADrag()
    {
        using var app = Start();
        app.Tap("Dominantna boja");
        var place = app.Fields("DominantnaBoja")["firstChoice"]!.GetValue<int>();
        var (fx, fy) = CentreOf(Node(app, $"Animal {place}"));
        var (tx, ty) = CentreOf(Node(app, "Swatch 1"));
        JsonObject Point(float px, float py) => new() { ["x"] = px, ["y"] = py };
        app.Send(new JsonObject { ["cmd"] = "down", ["target"] = Point(fx, fy), ["touches"] = 2 });
        // Stopping halfway shows the animal following while it is still held. It was gripped at
        // its centre, so its centre should be at the pointer: from (100, 200) to (300, 400) that
        // is (200, 300), within 2 pixels on each axis.
        var (mx, my) = ((fx + tx) / 2, (fy + ty) / 2);
        app.Send(new JsonObject { ["cmd"] = "move", ["target"] = Point(mx, my), ["touches"] = 2 });
        var (ax, ay) = CentreOf(Node(app, $"Animal {place}"));
        Assert.True(MathF.Abs(ax - mx) < 2 && MathF.Abs(ay - my) < 2, $"the animal stayed at ({ax}, {ay}) under two fingers");
        app.Send(new JsonObject { ["cmd"] = "move", ["target"] = Point(tx, ty), ["touches"] = 2 });
        app.Send(new JsonObject { ["cmd"] = "up" });
        Assert.Equal(1, app.Fields("Slot")["counter"]!.GetValue<int>());
        Assert.Equal(0, app.Quit());
    }
}
