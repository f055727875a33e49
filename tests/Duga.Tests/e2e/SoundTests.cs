using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>The real app on a real (null) sound device: a tap on a colour button is heard.</summary>
[Collection(WindowTests.Name)]
public sealed class SoundTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-sound-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TappingAColourButtonProducesSound()
    {
        using var sound = new SoundServer();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"isFirstTime\": 0}");
        using var app = new DesktopApp(screen, dir, sound.Environment);
        app.Tap("Prepoznavanje boja");
        Assert.Equal("Prepoznavanje boja", app.Scene);
        using var recording = sound.Record();
        recording.WaitFor(TimeSpan.FromMilliseconds(500));
        app.Tap("AudioScript.crvenaButton");
        app.Send(new JsonObject { ["cmd"] = "wait", ["ms"] = 1500 });
        var windows = recording.Stop();
        Assert.Equal(0, app.Quit());

        Assert.True(windows.Length > 20, $"only {windows.Length} windows recorded");
        // Quiet before the tap, a spoken word after it.
        Assert.True(windows.Take(8).Max() < 0.005, $"noise before the tap: {windows.Take(8).Max():F4}");
        Assert.True(windows.Max() > 0.03, $"no sound after the tap: loudest window {windows.Max():F4}");
        Assert.DoesNotContain("no audio device", app.Errors);
    }
}
