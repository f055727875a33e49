using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.E2e;

/// <summary>The real app on its (null) sound device: a door opened with the real mouse is praised, and it is heard.</summary>
[Collection(WindowTests.Name)]
public sealed class PraiseWindowTests(VirtualScreen screen) : IDisposable
{
    private const int Rate = 44100;
    private readonly string dir = Directory.CreateTempSubdirectory("duga-praise-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Clip(string language, string key) =>
        Path.Combine(AppContext.BaseDirectory, "content", VoiceWiring.ClipPath(key, language, "Zenski"));

    [Fact]
    public void TheRightKeyIsFollowedByTheDoorsColourAndThenAPraiseHeardOneAfterTheOther()
    {
        using var sound = new SoundServer();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"isFirstTime\": 0, \"glas\": 0}");
        using var app = new DesktopApp(screen, dir, sound.Environment);
        app.Tap("Otkljucavanje vrata");
        Assert.Equal("Otkljucavanje vrata", app.Scene);
        var door = app.AppState()["odabranaBojaVrata"]!.GetValue<string>();
        var round = app.Fields("OtkljucavanjeVrata");
        var side = new[] { "left", "center", "right" }.Single(k => round[k + "Color"]!.GetValue<string>() == door);
        var language = app.Send(new System.Text.Json.Nodes.JsonObject { ["cmd"] = "state" })["language"]!.GetValue<string>();

        var x = new Xdotool(screen, app.Pid);
        var (kx, ky) = app.Centre(round[side + "Button"]!.GetValue<string>());
        using var recording = sound.Record();
        recording.WaitFor(TimeSpan.FromMilliseconds(300));
        x.MoveTo(kx, ky);
        x.Press(80);
        // The door's sound, the colour and the praise take about three seconds, the cheering after them more: the
        // recording runs until the app plays nothing any more.
        Thread.Sleep(2500);
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until && app.Send(new System.Text.Json.Nodes.JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Count > 0)
        {
            Thread.Sleep(200);
        }
        var heard = recording.StopSamples();
        Assert.Equal(0, app.Quit());

        // On a busy machine the device may drop a few blocks, which lowers every match alike: what counts is that the
        // clip played stands well above the clips not played.
        var names = Duga.Core.Colours.Keys.Select(k => (Key: k, Match: HeardClip.Find(heard, HeardClip.Decode(Clip(language, k)), Rate)))
            .OrderByDescending(p => p.Match.Score).ToList();
        Assert.True(names[0].Key == door && names[0].Match.Score > 0.45 && names[1].Match.Score < names[0].Match.Score - 0.15,
            $"the door's colour ({door}) is not what is heard: {string.Join(", ", names.Select(p => $"{p.Key} {p.Match.Score:F2}"))}");
        var nameAt = names[0].Match.AtSeconds;
        var praise = PraiseChoice.Keys.Select(k => (Key: k, Match: HeardClip.Find(heard, HeardClip.Decode(Clip(language, k)), Rate)))
            .OrderByDescending(p => p.Match.Score).ToList();
        var said = praise[0];
        // One phrase is said, not a blend: the others match far worse.
        Assert.True(said.Match.Score > 0.45 && praise[1].Match.Score < said.Match.Score - 0.15,
            $"no one praise is heard: {string.Join(", ", praise.Select(p => $"{p.Key} {p.Match.Score:F2}"))}");
        // The praise starts only once the colour's name has ended: nothing talks over anything.
        var nameEnds = nameAt + (double)HeardClip.Decode(Clip(language, door)).Length / Rate;
        Assert.True(said.Match.AtSeconds >= nameEnds - 0.02, $"the praise at {said.Match.AtSeconds:F2} s starts before the name ends at {nameEnds:F2} s");
        Assert.True(said.Match.AtSeconds - nameEnds < 1.5, $"a long silence between the name and the praise: {said.Match.AtSeconds - nameEnds:F2} s");
    }
}
