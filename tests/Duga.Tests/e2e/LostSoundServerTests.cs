using System.Diagnostics;
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// The sound server goes away under the running app: players still end after their clips, and quitting ends the
/// process at once instead of waiting forever for the audio device to close.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class LostSoundServerTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-lost-sound-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    // when the server goes, whether a new one takes its place
    [InlineData("idle", false)]
    [InlineData("idle", true)]
    [InlineData("mid-clip", false)]
    [InlineData("mid-clip", true)]
    [InlineData("before the clip", false)]
    public void PlayersEndAndQuitEndsTheProcess(string when, bool restart)
    {
        using var sound = new SoundServer();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = new DesktopApp(screen, dir, sound.Environment);
        app.Tap("Prepoznavanje boja");
        if (when == "mid-clip")
        {
            app.Tap("AudioScript.crvenaButton");
            Assert.NotEmpty(Playing(app));
        }
        sound.Kill(restart);
        if (when != "idle")
        {
            if (when == "before the clip")
            {
                app.Tap("AudioScript.crvenaButton");
            }
            // The clips are about a second long; a player may run a second past its end before the device counts as lost.
            var waited = Stopwatch.StartNew();
            while (Playing(app).Count > 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                app.Wait(100);
            }
            Assert.True(Playing(app).Count == 0, $"still playing after {waited.Elapsed.TotalSeconds:F1} s: {Playing(app).ToJsonString()}");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(4), $"the player ran {waited.Elapsed.TotalSeconds:F1} s");
            Assert.Single(app.Errors.Split('\n'), l => l.Contains("the sound device stopped playing"));
        }

        var quit = Stopwatch.StartNew();
        app.Send(new JsonObject { ["cmd"] = "quit" });
        var code = app.ExitCode(10000);
        Assert.True(code == 0, $"exit {code?.ToString() ?? "none in 10 s"}; stderr:\n{app.Errors}");
        // Within a second on a quiet machine; the margin is for a loaded one.
        Assert.True(quit.ElapsedMilliseconds < 2000, $"quitting took {quit.ElapsedMilliseconds} ms");
    }

    private static JsonArray Playing(DesktopApp app) => app.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray();
}
