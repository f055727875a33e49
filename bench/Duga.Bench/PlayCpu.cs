using System.Diagnostics;

namespace Duga.Bench;

/// <summary>What one stretch of scripted play cost the whole process, read from /proc, and the frames it drew.</summary>
public sealed record PlayCost(string Game, double Seconds, double CpuPercent, Dictionary<string, double> ByThread, int Frames)
{
    public double FramesPerSecond => Frames / Seconds;
}

/// <summary>
/// A child playing one game for a set time: the game's own script (drags, key taps, speaking buttons, the spray, the
/// balloons) over and over from the home screen, while the process's CPU (all threads) is read from outside.
/// </summary>
public static class PlayCpu
{
    public static PlayCost Measure(App app, string game, TimeSpan length)
    {
        var (_, card, scene) = Play.Games.First(g => g.Game == game);
        var hold = Play.HoldMs(app);
        var r = new Recorder(app);
        r.Read("before");
        var before = ProcCpu.Read(app.Pid);
        var w0 = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(w0) < length)
        {
            app.Tap(card);
            Play.Settle(app, scene);
            switch (game)
            {
                case "recognition":
                    Play.Recognise(r, hold);
                    break;
                case "dominant":
                    Play.MatchDominant(r);
                    break;
                case "colouring":
                    Play.Colour(r, "pas", hold);
                    break;
                case "door":
                    Play.OpenDoor(r, hold);
                    break;
            }
            Play.BackHome(app, hold);
        }
        var seconds = Stopwatch.GetElapsedTime(w0).TotalSeconds;
        var after = ProcCpu.Read(app.Pid);
        r.Read("after");
        var frames = r.Segments.Where(s => s.Label is not "before").Sum(s => s.Frames);
        return new PlayCost(game, seconds, ProcCpu.Percent(before, after, seconds), ProcCpu.ByThread(before, after, seconds), frames);
    }
}
