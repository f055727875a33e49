namespace Duga.Bench;

/// <summary>
/// The app's own sound stream as the private sound server sees it while the app speaks a colour: its sample format
/// and the latency the server reports for its buffer. Read from outside, so it is what the app's audio library asked
/// for and got, not what another library would.
/// </summary>
public static class AppStream
{
    public static Dictionary<string, string>? Read(AppOptions o, SoundServer server)
    {
        using var app = new App(o);
        Play.WaitHomeDrawn(app);
        app.Tap(Play.Games.First(g => g.Game == "recognition").Card);
        Play.Settle(app, Play.Recognition);
        app.Tap("crvena Button");
        Dictionary<string, string>? playing = null;
        // The stream is uncorked from the tap until a little after the clip ends; its buffer is filled meanwhile.
        for (var i = 0; i < 20 && playing is null; i++)
        {
            app.Wait(50);
            if (server.PlaybackStream() is { } stream && stream.GetValueOrDefault("Corked") == "no")
            {
                playing = stream;
                playing["Format"] = server.PlaybackFormat() ?? "";
            }
        }
        app.Quit();
        return playing;
    }
}
