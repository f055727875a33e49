using System.Text.Json.Nodes;

namespace Duga.Bench;

/// <summary>A stretch of frames of one run, as the app measured it: main-thread CPU per frame.</summary>
public sealed record Segment(string Label, int Frames, double MeanMs, double P99Ms);

/// <summary>A scene change as the app measured it, marked cold (first visit in the process) or warm.</summary>
public sealed record Change(string Scene, bool Cold, double WorkMs, double PresentedMs, double RasterWaitMs);

/// <summary>
/// One scripted run of the app: it keeps every scene change and every stretch of frames the app reports, and the
/// taps' times to sound. Every metrics read clears the app's figures, so nothing is counted twice.
/// </summary>
public sealed class Recorder(App app)
{
    private readonly Dictionary<string, int> visits = [];

    public List<Change> Changes { get; } = [];
    public List<Segment> Segments { get; } = [];
    public List<double> TapToSoundMs { get; } = [];
    public JsonObject? Last { get; private set; }

    public App App => app;

    /// <summary>Reads and clears the app's figures; the frames since the last read form the segment named.</summary>
    public JsonObject Read(string label)
    {
        var m = app.Metrics(reset: true);
        Last = m;
        foreach (var c in (JsonArray)m["sceneChanges"]!)
        {
            var scene = c!["scene"]!.GetValue<string>();
            visits[scene] = visits.GetValueOrDefault(scene) + 1;
            Changes.Add(new Change(scene, visits[scene] == 1, Num(c["workMs"]), Num(c["presentedMs"]), Num(c["rasterWaitMs"])));
        }
        foreach (var t in (JsonArray)m["tapToSoundMs"]!)
        {
            TapToSoundMs.Add(t!.GetValue<double>());
        }
        var frames = m["frames"]!.GetValue<int>();
        if (frames > 0)
        {
            Segments.Add(new Segment(label, frames, Num(m["frameCpuMeanMs"]), Num(m["frameCpuP99Ms"])));
        }
        return m;
    }

    private static double Num(JsonNode? n) => n is null ? double.NaN : n.GetValue<double>();
}

/// <summary>The scripted play: what a child does in each game, through the app's own controls.</summary>
public static class Play
{
    public const string Home = "Pocetna";
    public const string Recognition = "Prepoznavanje boja";
    public const string Dominant = "dominantna_boja";
    public const string ColouringMenu = "Bojanje likova meni";
    public const string Colouring = "Bojanje likova";
    public const string Door = "Otkljucavanje vrata";

    /// <summary>The games as the home screen offers them: the card to tap and the scene it opens.</summary>
    public static readonly (string Game, string Card, string Scene)[] Games =
    [
        ("recognition", "Canvas/Games/Prepoznavanje boja", Recognition),
        ("dominant", "Canvas/Games/Dominantna boja", Dominant),
        ("colouring", "Canvas/Games/Bojanje likova", ColouringMenu),
        ("door", "Canvas/Games/Otkljucavanje vrata", Door),
    ];

    /// <summary>Runs frames until the home screen has been drawn complete; returns the app's figures then.</summary>
    public static JsonObject WaitHomeDrawn(App app)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            var m = app.Metrics();
            if (m["homeDrawnMs"] is not null)
            {
                return m;
            }
            app.Frames(1);
        }
        throw new TimeoutException("the home screen was never drawn complete");
    }

    /// <summary>Runs frames until the scene is open and its change has been shown complete.</summary>
    public static void Settle(App app, string scene)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (app.Scene() != scene)
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"\"{scene}\" did not open (now \"{app.Scene()}\")");
            }
            app.Frames(1);
        }
        app.Frames(3);
    }

    public static int HoldMs(App app) => app.Cmd("state")["app"]!["millisecondsToActivate"]!.GetValue<int>() + 200;

    /// <summary>Holds the back control until the home screen is open (the colouring game goes back through its menu).</summary>
    public static void BackHome(App app, int holdMs)
    {
        for (var i = 0; i < 3 && app.Scene() != Home; i++)
        {
            var before = app.Scene();
            app.Hold("Back", holdMs);
            var until = DateTime.UtcNow.AddSeconds(5);
            while (app.Scene() == before && DateTime.UtcNow < until)
            {
                app.Frames(1);
            }
        }
        Settle(app, Home);
    }

    /// <summary>Whether the scene holds the game itself, not the page that stands in for a game not built yet.</summary>
    public static bool Built(App app, string game) => game switch
    {
        "recognition" => app.Component("PrepoznavanjeBoja") is not null,
        "dominant" => app.Component("DominantnaBoja") is not null,
        "colouring" => app.Component("BojanjeLikovaMeni") is not null,
        "door" => app.Component("OtkljucavanjeVrata") is not null,
        _ => false,
    };

    /// <summary>Taps every speaking colour button and steps through every colour with the held next control.</summary>
    public static void Recognise(Recorder r, int holdMs)
    {
        var app = r.App;
        r.Read("navigation");
        foreach (var colour in new[] { "crvena", "plava", "zelena", "zuta", "narancasta", "ruzicasta" })
        {
            app.Tap(colour + " Button");
            app.Wait(900);
            app.Hold("Next colour", holdMs);
            app.Wait(200);
        }
        r.Read("play recognition");
    }

    /// <summary>Carries each animal to its colour; the round completes and the next round loads by itself.</summary>
    public static void MatchDominant(Recorder r)
    {
        var app = r.App;
        r.Read("navigation");
        var round = app.Component("DominantnaBoja") ?? throw new InvalidOperationException("no dominant round");
        string[] animals = ["DominantnaBoja.prvaZivotinja", "DominantnaBoja.drugaZivotinja", "DominantnaBoja.trecaZivotinja"];
        var swatches = new[] { ("firstChoice", "DominantnaBoja.prvaBoja"), ("secondChoice", "DominantnaBoja.drugaBoja"), ("thirdChoice", "DominantnaBoja.trecaBoja") };
        foreach (var (choice, swatch) in swatches)
        {
            var place = round[choice]!.GetValue<int>();
            app.Cmd("drag", ("from", animals[place - 1]), ("to", swatch), ("ms", 400));
            app.Wait(600);
        }
        r.Read("play dominant");
        // The praise shows, then the next round opens as a fresh load of the scene; those frames count as the
        // hand-over, not as play.
        var until = DateTime.UtcNow.AddSeconds(12);
        var serialBefore = r.Changes.Count;
        while (DateTime.UtcNow < until)
        {
            app.Wait(250);
            r.Read("navigation");
            if (r.Changes.Count > serialBefore)
            {
                break;
            }
        }
        app.Frames(3);
        r.Read("navigation");
    }

    /// <summary>Picks a character, taps a colour and lets the spray paint it; the hint speaks; repaint opens it anew.</summary>
    public static void Colour(Recorder r, string character, int holdMs)
    {
        var app = r.App;
        app.Tap("BojanjeLikovaMeni." + character + "Button");
        Settle(app, Colouring);
        r.Read("navigation");
        app.Tap("BojanjeLikova.hintSoundButton");
        app.Wait(1200);
        r.Read("play colouring");
        app.Tap("BojanjeLikova.leftButton");
        WaitStage(app, "ApplyColorOnCharacter", 1000, TimeSpan.FromSeconds(8));
        r.Read("animation spray");
        app.Tap("BojanjeLikova.hintSoundButton");
        app.Wait(1200);
        r.Read("play colouring");
        if (FindByComponent(app, "RepaintCharacter") is { } repaint)
        {
            app.Hold(repaint, holdMs);
            app.Frames(3);
            Settle(app, Colouring);
        }
        r.Read("navigation");
    }

    /// <summary>Asks the hint, tries a wrong key, opens the door with the right one and waits for the balloons.</summary>
    public static void OpenDoor(Recorder r, int holdMs)
    {
        var app = r.App;
        r.Read("navigation");
        var round = app.Component("OtkljucavanjeVrata") ?? throw new InvalidOperationException("no door round");
        var door = app.Cmd("state")["app"]!["odabranaBojaVrata"]!.GetValue<string>();
        var keys = new[] { ("leftColor", "OtkljucavanjeVrata.leftButton"), ("centerColor", "OtkljucavanjeVrata.centerButton"), ("rightColor", "OtkljucavanjeVrata.rightButton") };
        var right = keys.First(k => round[k.Item1]?.GetValue<string>() == door).Item2;
        var wrong = keys.First(k => round[k.Item1]?.GetValue<string>() != door).Item2;
        app.TryCmd("tap", ("target", "HintSound.hintButton"));
        app.Wait(1200);
        app.Tap(wrong);
        app.Wait(1200);
        r.Read("play door");
        app.Tap(right);
        // The frames of the first 10 s of the balloons' flight (it lasts about 20 s).
        WaitStage(app, "UnlockDoor", 1000, TimeSpan.FromSeconds(10));
        r.Read("animation balloons");
        if (FindByComponent(app, "ReopenDoor") is { } reopen)
        {
            app.Hold(reopen, holdMs);
            app.Frames(3);
            Settle(app, Door);
        }
        r.Read("navigation");
    }

    /// <summary>Frames until the component's stage reaches the value (or the time is up).</summary>
    public static bool WaitStage(App app, string component, int stage, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            app.Wait(100);
            if (app.Component(component)?["stage"]?.GetValue<int>() == stage)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The path of the visible object carrying the component, if any.</summary>
    public static string? FindByComponent(App app, string component) =>
        app.Tree().Select(o => o!.AsObject())
            .FirstOrDefault(o => o["visible"]?.GetValue<bool>() == true && ((JsonArray)o["components"]!).Any(c => c!.GetValue<string>() == component))
            ?["path"]?.GetValue<string>();

    /// <summary>
    /// The whole play-through: every game twice from the home screen (the first visit cold, the second warm),
    /// back home by the held back control each time. Games not built yet are noted and skipped.
    /// </summary>
    public static List<string> Through(Recorder r)
    {
        var app = r.App;
        var missing = new List<string>();
        var hold = HoldMs(app);
        r.Read("start-up");
        for (var visit = 0; visit < 2; visit++)
        {
            foreach (var (game, card, scene) in Games)
            {
                app.Tap(card);
                Settle(app, scene);
                if (!Built(app, game))
                {
                    if (visit == 0)
                    {
                        missing.Add(game);
                    }
                    BackHome(app, hold);
                    r.Read("navigation");
                    continue;
                }
                switch (game)
                {
                    case "recognition":
                        Recognise(r, hold);
                        break;
                    case "dominant":
                        MatchDominant(r);
                        break;
                    case "colouring":
                        Colour(r, visit == 0 ? "pas" : "macka", hold);
                        break;
                    case "door":
                        OpenDoor(r, hold);
                        break;
                }
                BackHome(app, hold);
                r.Read("navigation");
            }
        }
        return missing;
    }
}
