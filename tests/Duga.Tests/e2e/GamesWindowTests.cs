using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>The first two games played in the real window: holds, automation drags and real mouse events.</summary>
[Collection(WindowTests.Name)]
public sealed class GamesWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-games-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private DesktopApp Start()
    {
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        var app = new DesktopApp(screen, config);
        Assert.Equal("Pocetna", app.Scene);
        return app;
    }

    private static JsonObject Fields(DesktopApp app, string type) =>
        app.Send(new JsonObject { ["cmd"] = "component", ["type"] = type })["fields"]!.AsObject();

    private static JsonObject Node(DesktopApp app, string name) =>
        app.Tree().Single(o => o!["name"]!.GetValue<string>() == name)!.AsObject();

    private static (float X, float Y) CentreOf(JsonObject node)
    {
        var r = node["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        return (r[0] + r[2] / 2, r[1] + r[3] / 2);
    }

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
        var round = Fields(app, "DominantnaBoja");
        int[] places = [round["firstChoice"]!.GetValue<int>(), round["secondChoice"]!.GetValue<int>(), round["thirdChoice"]!.GetValue<int>()];
        for (var k = 0; k < 3; k++)
        {
            app.Drag($"Animal {places[k]}", $"Swatch {k + 1}");
            Assert.False(Node(app, $"Animal {places[k]}")["active"]!.GetValue<bool>());
        }
        Assert.Equal(1000, Fields(app, "DominantnaBoja")["stage"]!.GetValue<int>());
        Assert.True(Node(app, "Again")["visible"]!.GetValue<bool>());
        app.Screenshot(Path.Combine(dir, "round-complete.png"));
        app.Hold("Again", 800);
        Assert.Equal(1, Fields(app, "DominantnaBoja")["stage"]!.GetValue<int>());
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
        var round = Fields(app, "DominantnaBoja");
        var place = round["firstChoice"]!.GetValue<int>();
        var x = new Xdotool(screen, app);
        var (fx, fy) = CentreOf(Node(app, $"Animal {place}"));
        var (tx, ty) = CentreOf(Node(app, "Swatch 1"));
        void Move(float px, float py) => x.MoveTo(px, py);
        Move(fx, fy);
        Thread.Sleep(100);
        x.Run("mousedown", "1");
        Thread.Sleep(100);
        for (var i = 1; i <= 12; i++)
        {
            Move(fx + (tx - fx) * i / 12, fy + (ty - fy) * i / 12);
            Thread.Sleep(30);
        }
        Thread.Sleep(100);
        x.Run("mouseup", "1");
        Thread.Sleep(300);
        Assert.False(Node(app, $"Animal {place}")["active"]!.GetValue<bool>());
        Assert.Equal(1, Fields(app, "Slot")["counter"]!.GetValue<int>());
        var playing = app.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Select(p => p!.GetValue<string>());
        Assert.Contains("Slot.correctSound", playing);
        Assert.Equal(0, app.Quit());
    }
}
