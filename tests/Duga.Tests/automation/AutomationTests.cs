/*
 * Drives the game through its automation protocol and checks the JSON that comes back. The tests
 * open a Session on the home screen, with named settings where a case needs them, then act by
 * command and read the scene, the object tree, the state or the settings. Well-formed commands go
 * through the Session's helpers, while Raw passes a line on untouched so that broken input can be
 * tried too. The help test compares the command list with the documentation page, so a new command
 * has to be added in both places.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Duga.Tests.Support;

namespace Duga.Tests.Automation;

public class AutomationTests
{
    private static JsonObject Raw(Session s, string line) => JsonNode.Parse(s.Host.Send(line))!.AsObject();

    [Fact]
    public void TheTreeSpeaksInTheGamesOwnWords()
    {
        // With these three colours at 0 the tap opens the pop-up instead of the door game, and the
        // door's card must then be listed as visible but not interactable.
        var s = Session.Home(("zuta", 0), ("plava", 0), ("zelena", 0));
        s.Tap("Otkljucavanje vrata");
        Assert.Equal("PocetnaPopUp", s.Scene);
        var objects = s.Tree().Select(o => o!.AsObject()).ToList();
        var door = objects.Single(o => o["name"]!.GetValue<string>() == "Otkljucavanje vrata");
        Assert.Contains("DisableButtons.fourthButton", door["refs"]!.AsArray().Select(r => r!.GetValue<string>()));
        Assert.Contains("GoToSceneWithCheck Otkljucavanje vrata", door["actions"]!.AsArray().Select(a => a!.GetValue<string>()));
        Assert.False(door["interactable"]!.GetValue<bool>());
        Assert.True(door["visible"]!.GetValue<bool>());
        Assert.Equal("Canvas/Games/Otkljucavanje vrata", door["path"]!.GetValue<string>());
        // Window pixels, top-left origin: the card lies in the lower half of a 1920 x 1080 window's middle band.
        var rect = door["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        // The last two numbers are a width and a height, not a far corner: 1420 + 400 puts the
        // right edge at 1820, inside the 1920 pixels.
        Assert.Equal([1420, 280, 400, 500], rect);

        var app = objects.Single(o => o["name"]!.GetValue<string>() == "__app");
        // Passes for a JSON null and for an absent key alike, since the indexer gives null for
        // both.
        Assert.Null(app["rect"]);
        Assert.Contains("Varijable", app["components"]!.AsArray().Select(c => c!.GetValue<string>()));
    }

    [Fact]
    public void TargetsAreReferencesPathsNamesOrWindowPoints()
    {
        var s = Session.Home();
        s.Tap("Canvas/Games/Prepoznavanje boja");
        Assert.Equal("Prepoznavanje boja", s.Scene);
        s.Hold("Back", 700);
        Assert.Equal("Pocetna", s.Scene);
        // A point is sent as an object with x and y, and this one must hit the same card that the
        // path named above.
        s.Send(new JsonObject { ["cmd"] = "tap", ["target"] = new JsonObject { ["x"] = 200, ["y"] = 520 } });
        Assert.Equal("Prepoznavanje boja", s.Scene);
    }

    [Fact]
    public void StateAndPrefsShowTheAppAsItIs()
    {
        var s = Session.Home(("glas", 1));
        var state = s.Send(new JsonObject { ["cmd"] = "state" });
        Assert.Equal(1, state["app"]!["glas"]!.GetValue<int>());
        Assert.Equal(500, state["app"]!["millisecondsToActivate"]!.GetValue<int>());
        Assert.Equal("", state["app"]!["odabraniLik"]!.GetValue<string>());
        Assert.Empty(state["playing"]!.AsArray());
        Assert.Equal(s.Engine.Localisation.Table["lan"], state["language"]!.GetValue<string>());

        var prefs = s.Send(new JsonObject { ["cmd"] = "prefs" })["prefs"]!.AsObject();
        Assert.Equal(0, prefs["isFirstTime"]!.GetValue<int>());
        Assert.Equal(1, prefs["glas"]!.GetValue<int>());

        // The component's own 950 differs from the app's 500 above, so an answer that mixed up the
        // two sources would fail.
        var fields = s.Send(new JsonObject { ["cmd"] = "component", ["type"] = "tutorialReset" })["fields"]!.AsObject();
        Assert.Equal(950, fields["MillisecondsToActivate"]!.GetValue<int>());
        Assert.False(fields["isPressed"]!.GetValue<bool>());
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[1,2]", "JSON object")]
    [InlineData("{}", "missing \\\"cmd\\\"")]
    [InlineData("{\"cmd\":\"fly\"}", "unknown command")]
    [InlineData("{\"cmd\":\"tap\",\"target\":\"Nothing here\"}", "no object")]
    [InlineData("{\"cmd\":\"tap\",\"target\":\"Caption\"}", "names")]
    [InlineData("{\"cmd\":\"tap\",\"target\":\"__app\"}", "not on the canvas")]
    [InlineData("{\"cmd\":\"hold\",\"target\":\"Settings\",\"ms\":\"long\"}", "whole number")]
    [InlineData("{\"cmd\":\"component\",\"type\":\"UnlockDoor\"}", "no component")]
    [InlineData("{\"cmd\":\"screenshot\",\"path\":\"x.png\"}", "headless")]
    public void BadCommandsAnswerWithAnErrorAndChangeNothing(string line, string why)
    {
        var s = Session.Home();
        var answer = Raw(s, line);
        Assert.False(answer["ok"]!.GetValue<bool>());
        // The missing-cmd case carries backslashes before its quotes, and they are dropped here
        // because the parsed error text holds plain quotes.
        Assert.Contains(why.Replace("\\\"", "\""), answer["error"]!.GetValue<string>());
        Assert.Equal("Pocetna", s.Scene);
    }

    /// <summary>"help" lists what the protocol's page documents: a command added or dropped on one side shows here.</summary>
    [Fact]
    public void HelpListsTheDocumentedCommands()
    {
        var s = Session.Home();
        var listed = s.Send(new JsonObject { ["cmd"] = "help" })["commands"]!.AsArray().Select(c => c!.GetValue<string>()).Order();
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder towards the root. At the root Parent is null, which
        // ends the search with a clear error instead of a loop.
        while (!File.Exists(Path.Combine(dir.FullName, "docs", "automation.md")))
        {
            dir = dir.Parent ?? throw new InvalidOperationException("the repository's docs folder is not above the tests");
        }
        var page = File.ReadAllText(Path.Combine(dir.FullName, "docs", "automation.md"));
        // Only examples written exactly as {"cmd":"name" count, without spaces. Repeated examples
        // on the page collapse to one, but a command that help lists twice still fails.
        var documented = Regex.Matches(page, "\\{\"cmd\":\"(\\w+)\"").Select(m => m.Groups[1].Value).Distinct().Order();
        Assert.Equal(documented, listed);
    }
}
