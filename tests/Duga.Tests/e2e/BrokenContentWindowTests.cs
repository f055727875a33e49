using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>Broken pictures in the real window: the screen completes, the app goes idle, and each is said once.</summary>
[Collection(WindowTests.Name)]
public sealed class BrokenContentWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly AppCopy copy = new();
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-").FullName;

    public void Dispose()
    {
        copy.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void PicturesThatCannotBeDrawnShowAsNothingAndTheAppRests()
    {
        var ui = Path.Combine(copy.Content, "art", "ui");
        var whole = File.ReadAllText(Path.Combine(ui, "settings.svg"));
        File.WriteAllText(Path.Combine(ui, "settings.svg"), whole[..(whole.Length / 2)]);
        File.WriteAllText(Path.Combine(ui, "exit.svg"), "");
        File.WriteAllBytes(Path.Combine(ui, "info.svg"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0xFF, 0xFE]);
        var config = Directory.CreateDirectory(Path.Combine(dir, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");

        using var app = DesktopApp.FromCopy(screen, config, copy.Dir);
        Assert.Equal("Pocetna", app.Scene);
        // The screenshot waits for a complete screen: with a picture that never finished it would never answer.
        app.Send(new System.Text.Json.Nodes.JsonObject { ["cmd"] = "screenshot", ["path"] = Path.Combine(dir, "home.png") }, timeoutSeconds: 20);
        using (var picture = Png.Read(Path.Combine(dir, "home.png")))
        {
            Assert.True(Png.DistinctColours(picture) > 200, "the rest of the home screen is not drawn");
        }

        // Measured from outside: the process's CPU time over a quiet stretch.
        var before = CpuSeconds(app.Pid);
        Thread.Sleep(2000);
        var used = CpuSeconds(app.Pid) - before;
        Assert.True(used < 0.6, $"the app used {used:F2} s of CPU in 2 s while nothing happened");

        // Leaving and coming back draws the screen again without a second word about the same files.
        app.Tap("Prepoznavanje boja");
        app.Hold("Back", 700);
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal(0, app.Quit());
        foreach (var file in new[] { "art/ui/settings.svg", "art/ui/exit.svg", "art/ui/info.svg" })
        {
            Assert.Single(app.Errors.Split('\n'), line => line.Contains(file));
        }
    }

    private static double CpuSeconds(int pid)
    {
        // Fields 14 and 15 of /proc/PID/stat: user and system time of all threads, in clock ticks.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
