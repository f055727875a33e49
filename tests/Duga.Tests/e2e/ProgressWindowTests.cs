/*
 * Plays the real app through xdotool clicks, then compares three things: the clicks made, the rows
 * in progress.db and the text on the progress page. The component tree gives each click its place,
 * and the app's state gives the right key of each door. The play must come first and the page be
 * opened after it, since the database is read while the app still stands on that page. The counts
 * asserted follow from the exact clicks, so a click added or removed changes them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Duga.Tests.E2e;

/// <summary>A few rounds played with the real mouse, then the progress page read against the database on disk.</summary>
[Collection(WindowTests.Name)]
public sealed class ProgressWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-progress-window-").FullName;

    /// <summary>
    /// xUnit calls this after the test method has returned, when its using locals have already
    /// closed the app and the database.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Matches the end of a path and throws unless exactly one object fits, so callers give enough
    /// of the path to be unique.
    /// </summary>
    private static JsonObject Named(DesktopApp app, string path) =>
        app.Tree().Single(o => o!["path"]!.GetValue<string>().EndsWith(path, StringComparison.Ordinal))!.AsObject();

    /// <summary>
    /// Reads the tree anew for each click and presses the middle of the rect (x, y, width, height):
    /// 100, 200, 80, 40 gives 140, 220.
    /// </summary>
    private static void Click(Xdotool x, DesktopApp app, string path, int ms = 80)
    {
        var r = Named(app, path)["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        x.MoveTo(r[0] + r[2] / 2, r[1] + r[3] / 2);
        x.Press(ms);
    }

    /// <summary>
    /// Turns a component's field reference into the path of the object holding it, which Click can
    /// then look up.
    /// </summary>
    private static string Ref(DesktopApp app, string reference) =>
        app.Tree().Single(o => o!["refs"]!.AsArray().Any(r => r!.GetValue<string>() == reference))!["path"]!.GetValue<string>();

    [Fact]
    public void ThePageShowsWhatTheDatabaseHoldsAfterRealPlay()
    {
        using var app = DesktopApp.Home(screen, dir);
        var x = new Xdotool(screen, app.Pid);

        Click(x, app, "Games/Prepoznavanje boja");
        Assert.Equal(SceneNames.Recognition, app.Scene);
        Click(x, app, "plava Button");
        Click(x, app, "zuta Button");
        Click(x, app, "Back", 1000);
        Assert.Equal(SceneNames.Home, app.Scene);

        Click(x, app, "Games/Otkljucavanje vrata");
        for (var round = 0; round < 3; round++)
        {
            // Door and key colours are read again each round, because Reopen brings a new door.
            var door = app.Send(new JsonObject { ["cmd"] = "state" })["app"]!["odabranaBojaVrata"]!.GetValue<string>();
            var keys = app.Send(new JsonObject { ["cmd"] = "component", ["type"] = "OtkljucavanjeVrata" })["fields"]!.AsObject();
            var places = new[] { "left", "center", "right" };
            var right = places.Single(k => keys[k + "Color"]!.GetValue<string>() == door);
            // Rounds 0 and 2 press a wrong key before the right one; round 1 goes straight to the
            // right one.
            if (round != 1)
            {
                Click(x, app, Ref(app, $"OtkljucavanjeVrata.{places.First(k => k != right)}Button"));
            }
            Click(x, app, Ref(app, $"OtkljucavanjeVrata.{right}Button"));
            Click(x, app, "Reopen", 1000);
        }
        Click(x, app, "Back", 1000);
        Assert.Equal(SceneNames.Home, app.Scene);

        Click(x, app, "Settings", 1500);
        Assert.Equal(SceneNames.Settings, app.Scene);
        Click(x, app, "Progress");
        Assert.Equal(SceneNames.Progress, app.Scene);

        // Read-only, as the app is still running; without pooling, disposing the connection really
        // closes the file.
        using var db = new SqliteConnection($"Data Source={Path.Combine(app.DataDir, "progress.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        int Count(string where)
        {
            using var q = db.CreateCommand();
            q.CommandText = "SELECT count(*) FROM events WHERE " + where;
            return Convert.ToInt32(q.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        Assert.Equal(2, Count("kind = 'Heard'"));
        // Three doors, two of them after a wrong key first: three first tries, one of them right.
        Assert.Equal(3, Count("kind = 'RightKey'"));
        Assert.Equal(2, Count("kind = 'WrongKey'"));
        Assert.Equal(3, Count("first = 1"));
        Assert.Equal(1, Count("first = 1 AND kind = 'RightKey'"));
        // One stretch on the recognition screen and one per door: each door is a fresh screen.
        Assert.Equal(1, Count("kind = 'Played' AND game = 'recognition'"));
        // The third Reopen brings a fourth door, which Back leaves without a key pressed.
        Assert.Equal(4, Count("kind = 'Played' AND game = 'door'"));
        using (var q = db.CreateCommand())
        {
            q.CommandText = "SELECT total(seconds) FROM events";
            // Halves round up: 150 seconds are 2.5 minutes and give 3, where the default rounding
            // would give 2.
            var minutes = (int)Math.Round(Convert.ToDouble(q.ExecuteScalar(), CultureInfo.InvariantCulture) / 60, MidpointRounding.AwayFromZero);
            Assert.Equal($"{minutes} min", Named(app, "minutes total")["text"]!.GetValue<string>());
        }
        foreach (var colour in Colours.Keys)
        {
            var heard = Count($"kind = 'Heard' AND colour = '{colour}'");
            var tries = Count($"first = 1 AND kind IN ('RightKey', 'WrongKey') AND colour = '{colour}'");
            var rightFirst = Count($"first = 1 AND kind = 'RightKey' AND colour = '{colour}'");
            Assert.Equal(heard.ToString(CultureInfo.InvariantCulture), Named(app, $"Colours/{colour}/heard total")["text"]!.GetValue<string>());
            // All the play is from this run, so the week's figure equals the total.
            Assert.Equal(heard.ToString(CultureInfo.InvariantCulture), Named(app, $"Colours/{colour}/heard week")["text"]!.GetValue<string>());
            Assert.Equal(tries == 0 ? "–" : $"{rightFirst}/{tries}", Named(app, $"Colours/{colour}/right first month")["text"]!.GetValue<string>());
        }
        Assert.DoesNotContain("record of play", app.Errors);
        Assert.Equal(0, app.Quit());
    }
}
