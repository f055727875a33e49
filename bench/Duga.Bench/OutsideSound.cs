using System.Diagnostics;

namespace Duga.Bench;

/// <summary>Finger-up to sound, timed from outside: one tap's release and the first audible sample the sink played.</summary>
public sealed record HeardTap(string Kind, string Target, double? Ms);

/// <summary>
/// Tap to sound as a child meets it: the app started as users start it (no automation; it waits for input events),
/// playing into a PulseAudio null sink; real button presses through xdotool; the time from the release to the first
/// sample at or above -50 dBFS in the sink's monitor.
/// </summary>
public static class OutsideSound
{
    public const double AudibleDb = -50;
    private static readonly string[] Colours = ["crvena", "plava", "zelena", "zuta", "narancasta", "ruzicasta"];
    private static readonly string[] Keys = ["OtkljucavanjeVrata.leftButton", "OtkljucavanjeVrata.centerButton", "OtkljucavanjeVrata.rightButton"];

    /// <summary>Where the controls are: read once with automation, in a window of the same size.</summary>
    public sealed record Layout(Dictionary<string, (int X, int Y)> Centres);

    public static Layout ReadLayout(AppOptions o)
    {
        var centres = new Dictionary<string, (int, int)>();
        using var app = new App(o);
        Play.WaitHomeDrawn(app);
        foreach (var (_, card, _) in Play.Games)
        {
            centres[card] = app.Centre(card);
        }
        app.Tap(Play.Games.First(g => g.Game == "recognition").Card);
        Play.Settle(app, Play.Recognition);
        foreach (var c in Colours)
        {
            centres[c + " Button"] = app.Centre(c + " Button");
        }
        app.Cmd("load", ("scene", Play.Door));
        Play.Settle(app, Play.Door);
        foreach (var k in Keys.Append("HintSound.hintButton"))
        {
            centres[k] = app.Centre(k);
        }
        app.Quit();
        return new Layout(centres);
    }

    /// <summary>
    /// One plain run: the colour buttons (voices), then a fresh start for the door's hint (a voice) and its keys
    /// (effects) until the door opens.
    /// </summary>
    public static List<HeardTap> Run(AppOptions plain, Layout layout, SinkRecorder sink)
    {
        var heard = new List<HeardTap>();
        using (var app = new App(plain))
        {
            var input = new Xdotool(plain.Screen, app.Pid);
            Settled(sink, TimeSpan.FromSeconds(3));
            input.Tap(layout.Centres["Canvas/Games/Prepoznavanje boja"].X, layout.Centres["Canvas/Games/Prepoznavanje boja"].Y);
            Settled(sink, TimeSpan.FromSeconds(2));
            foreach (var c in Colours)
            {
                heard.Add(Once(input, sink, layout, "voice", c + " Button"));
            }
            app.Quit();
        }
        using (var app = new App(plain))
        {
            var input = new Xdotool(plain.Screen, app.Pid);
            Settled(sink, TimeSpan.FromSeconds(3));
            var door = layout.Centres["Canvas/Games/Otkljucavanje vrata"];
            input.Tap(door.X, door.Y);
            Settled(sink, TimeSpan.FromSeconds(2));
            heard.Add(Once(input, sink, layout, "voice", "HintSound.hintButton"));
            foreach (var k in Keys)
            {
                var tap = Once(input, sink, layout, "effect", k);
                heard.Add(tap);
                if (tap.Ms is null)
                {
                    // The door is open: the keys are gone.
                    break;
                }
            }
            app.Quit();
        }
        return heard;
    }

    private static HeardTap Once(Xdotool input, SinkRecorder sink, Layout layout, string kind, string target)
    {
        var (x, y) = layout.Centres[target];
        var (_, up) = input.Tap(x, y);
        var first = sink.FirstAudible(up, AudibleDb, TimeSpan.FromSeconds(1.5));
        Settled(sink, TimeSpan.FromSeconds(1));
        return new HeardTap(kind, target, first is { } f ? (f - up) * 1000.0 / Stopwatch.Frequency : null);
    }

    /// <summary>Waits at least the given time, and until the sink has been silent for 400 ms (sounds have ended).</summary>
    private static void Settled(SinkRecorder sink, TimeSpan atLeast)
    {
        Thread.Sleep(atLeast);
        var until = Stopwatch.StartNew();
        while (!sink.QuietFor(TimeSpan.FromMilliseconds(400), AudibleDb) && until.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(50);
        }
    }
}
