using System.Diagnostics;
using System.Globalization;
using Duga.Harness;

namespace Duga.Bench;

/// <summary>What one stretch of real play cost the process, read from outside, at one window size and on some cores.</summary>
public sealed record RealPlayCost(string Game, string Size, string Cores, double CpuPercent, Dictionary<string, double> ByThread, double? StillPercent);

/// <summary>
/// A child playing with the real pointer: the app started as users start it (no automation: the window waits for
/// input events), on a virtual screen of the window's size, pinned to some cores with <c>taskset</c> (none: all),
/// and played with xdotool: an animal of the dominant-colour game dragged round in circles, a move every 16 ms; the
/// colouring game's colour tapped and its spray left to paint; the door's keys tapped left to right and the balloons
/// left to fly, each for the same time. The CPU of all threads comes from /proc over the stretch, and after the drag
/// once more over a few seconds in which nothing moves.
/// </summary>
public static class RealPlayCpu
{
    public static readonly string[] Games = ["dominant", "colouring", "door"];
    public const int DragMoves = 600;
    private const int MoveMs = 16;
    private static readonly TimeSpan Played = TimeSpan.FromSeconds(DragMoves * MoveMs / 1000.0);
    private static readonly TimeSpan Still = TimeSpan.FromSeconds(5);

    /// <summary>Where to press, read once with automation in a window of the same size.</summary>
    public sealed record Layout((int X, int Y) Card, (int X, int Y)[] Targets);

    public static Layout ReadLayout(AppOptions o, string game)
    {
        using var app = new App(o);
        Play.WaitHomeDrawn(app);
        var (_, cardPath, scene) = Play.Games.First(g => g.Game == game);
        var card = app.Centre(cardPath);
        app.Tap(cardPath);
        Play.Settle(app, scene);
        (int, int)[] targets;
        switch (game)
        {
            case "dominant":
                targets = [app.Centre("DominantnaBoja.prvaZivotinja")];
                break;
            case "colouring":
                var character = app.Centre("BojanjeLikovaMeni.pasButton");
                app.Tap("BojanjeLikovaMeni.pasButton");
                Play.Settle(app, Play.Colouring);
                targets = [character, app.Centre("BojanjeLikova.leftButton")];
                break;
            default:
                targets = new[] { "leftButton", "centerButton", "rightButton" }.Select(k => app.Centre("OtkljucavanjeVrata." + k)).ToArray();
                break;
        }
        app.Quit();
        return new Layout(card, targets);
    }

    public static RealPlayCost Measure(AppOptions plain, Layout layout, string game, string? cores)
    {
        using var app = new App(plain with { Automation = false, Cores = cores });
        var input = new Xdotool(plain.Screen, app.Pid);
        _ = input.Window;
        Thread.Sleep(3000);
        input.Tap(layout.Card.X, layout.Card.Y);
        Thread.Sleep(2500);
        if (game == "colouring")
        {
            input.Tap(layout.Targets[0].X, layout.Targets[0].Y);
            Thread.Sleep(2500);
        }
        var before = ProcCpu.Read(app.Pid);
        var w0 = Stopwatch.GetTimestamp();
        switch (game)
        {
            case "dominant":
                Drag(input, layout.Targets[0], Math.Min(plain.Width, plain.Height) / 4);
                break;
            case "colouring":
                input.Tap(layout.Targets[1].X, layout.Targets[1].Y);
                break;
            default:
                foreach (var (x, y) in layout.Targets)
                {
                    input.Tap(x, y);
                    Thread.Sleep(1500);
                }
                break;
        }
        var left = Played - Stopwatch.GetElapsedTime(w0);
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep(left);
        }
        var seconds = Stopwatch.GetElapsedTime(w0).TotalSeconds;
        var after = ProcCpu.Read(app.Pid);
        double? still = null;
        if (game == "dominant")
        {
            // The animal is set down where it was picked up: two seconds for it to settle, then nothing moves.
            Thread.Sleep(2000);
            var s0 = ProcCpu.Read(app.Pid);
            Thread.Sleep(Still);
            still = ProcCpu.Percent(s0, ProcCpu.Read(app.Pid), Still.TotalSeconds);
        }
        app.Quit();
        return new RealPlayCost(game, $"{plain.Width}x{plain.Height}", cores ?? "all", ProcCpu.Percent(before, after, seconds),
            ProcCpu.ByThread(before, after, seconds), still);
    }

    /// <summary>Down on the animal, round a circle of the radius a move every 16 ms, back to its place and up: one xdotool run.</summary>
    private static void Drag(Xdotool input, (int X, int Y) from, int radius)
    {
        var args = new List<string> { "mousemove", "--window", input.Window, Num(from.X), Num(from.Y), "mousedown", "1" };
        for (var i = 1; i <= DragMoves; i++)
        {
            var angle = 2 * Math.PI * i / 120;
            args.AddRange(["mousemove", "--window", input.Window, Num(from.X + radius * Math.Sin(angle)), Num(from.Y - radius * (1 - Math.Cos(angle))),
                "sleep", (MoveMs / 1000.0).ToString(CultureInfo.InvariantCulture)]);
        }
        args.AddRange(["mousemove", "--window", input.Window, Num(from.X), Num(from.Y), "mouseup", "1"]);
        input.Run([.. args]);
    }

    private static string Num(double v) => ((int)v).ToString(CultureInfo.InvariantCulture);
}
