using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>Broken content in the real window: the screen completes, the app goes on, and each broken file is said once.</summary>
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

    [Theory]
    // the file in the content folder, and what is done to it
    [InlineData("art/ui/settings.svg", "deleted")]
    [InlineData("art/palette.json", "garbled")]
    [InlineData("art/manifest/animals.json", "garbled")]
    [InlineData("strings/en.json", "garbled")]
    [InlineData("strings/en.json", "deleted")]
    [InlineData("voice/EN/zenski/crvena.ogg", "cut short")]
    [InlineData("voice/EN/zenski/crvena.ogg", "deleted")]
    [InlineData("fonts/Andika-Regular.ttf", "garbled")]
    [InlineData("fonts/Andika-Bold.ttf", "deleted")]
    public void EachMissingOrBrokenContentFileIsSaidOnceAndTheAppGoesOn(string file, string damage)
    {
        var path = Path.Combine(copy.Content, file);
        switch (damage)
        {
            case "deleted":
                File.Delete(path);
                break;
            case "garbled":
                File.WriteAllText(path, "{ not what it should be");
                break;
            case "cut short":
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..300]);
                break;
        }
        var config = Directory.CreateDirectory(Path.Combine(dir, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0, \"locale\": 2}");

        using var app = DesktopApp.FromCopy(screen, config, copy.Dir);
        Assert.Equal("Pocetna", app.Scene);
        // The colour game shows texts and pictures and speaks the colour twice: every kind of content is used.
        app.Tap("Prepoznavanje boja");
        app.Tap("AudioScript.crvenaButton");
        app.Wait(300);
        app.Tap("AudioScript.crvenaButton");
        app.Screenshot(Path.Combine(dir, "game.png"));
        app.Hold("Back", 700);
        Assert.Equal("Pocetna", app.Scene);
        Assert.Equal(0, app.Quit());

        var said = app.Errors.Split('\n').Where(l => l.Contains("the content file")).ToList();
        Assert.Single(said);
        Assert.Contains($"the content file {file} ", said[0]);
    }

    private static double CpuSeconds(int pid)
    {
        // Fields 14 and 15 of /proc/PID/stat: user and system time of all threads, in clock ticks.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
