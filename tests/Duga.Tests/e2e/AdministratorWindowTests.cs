using System.Text.Json.Nodes;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// A computer set up once by its administrator: a system settings file fixes the language and turns kiosk mode on
/// for every user, whose screen shows the fixed setting locked; and a kiosk never starts another program, not even
/// the browser for the privacy policy.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class AdministratorWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-admin-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The system's folder list, holding duga/preferences.json with the given text.</summary>
    private string SystemFolders(string json)
    {
        var system = Path.Combine(dir, "xdg");
        Directory.CreateDirectory(Path.Combine(system, "duga"));
        File.WriteAllText(Path.Combine(system, "duga", PreferenceStore.FileName), json);
        return system;
    }

    private DesktopApp StartUser(string user, string systemFolders, params string[] args) => StartUser(user, systemFolders, args, null);

    private DesktopApp StartUser(string user, string systemFolders, string[] args, string? pathFirst)
    {
        var config = Path.Combine(dir, user);
        Directory.CreateDirectory(config);
        // Each user chose Croatian once; the system's choice is what holds.
        // The grown-ups' check after the hold, on by default in a kiosk, is not what these tests are about.
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{\"isFirstTime\": 0, \"locale\": 0, \"firmGate\": 0}");
        var environment = new Dictionary<string, string> { ["LANG"] = "en_GB.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "", ["XDG_CONFIG_DIRS"] = systemFolders };
        if (pathFirst is not null)
        {
            environment["PATH"] = pathFirst + ":" + Environment.GetEnvironmentVariable("PATH");
        }
        return new DesktopApp(screen, config, environment, args);
    }

    /// <summary>The one object whose path is, or ends with, the given one.</summary>
    private static JsonObject Node(DesktopApp app, string path) =>
        app.Tree().Select(o => o!.AsObject()).Single(o => o["path"]!.GetValue<string>() is var p && (p == path || p.EndsWith("/" + path, StringComparison.Ordinal)));

    private static float[] Rect(DesktopApp app, string path) => [.. Node(app, path)["rect"]!.AsArray().Select(v => v!.GetValue<float>())];

    [Fact]
    public void ALockedLanguageAndKioskModeFromTheSystemFileHoldForEveryUserAndTheScreenShowsTheLock()
    {
        // Hungarian is position 5 of the stored languages.
        var system = SystemFolders("""{"//": "a school's computer", "locale": 5, "kiosk": 1, "locked": ["locale"]}""");
        foreach (var user in new[] { "ana", "ivan" })
        {
            using var app = StartUser(user, system);
            Assert.Equal("Pocetna", app.Scene);
            // Kiosk: no exit button, and the window fills the screen.
            Assert.False(Node(app, "Exit")["visible"]!.GetValue<bool>());
            for (var i = 0; i < 40 && Rect(app, "Canvas")[2] != 1920; i++)
            {
                app.Wait(100);
            }
            Assert.Equal([0f, 0, 1920, 1080], Rect(app, "Canvas"));

            app.Hold("Settings", 1300);
            Assert.Equal("Postavke", app.Scene);
            Assert.Equal("Beállítások", Node(app, "Title")["text"]!.GetValue<string>());
            Assert.True(Node(app, "Locked locale")["visible"]!.GetValue<bool>());
            Assert.False(Node(app, "Hrvatski")["interactable"]!.GetValue<bool>());
            app.Tap("Hrvatski");
            app.Wait(200);
            Assert.Equal("Beállítások", Node(app, "Title")["text"]!.GetValue<string>());
            Assert.True(Node(app, "Locked locale/Message")["visible"]!.GetValue<bool>());
            using (var shot = Png.Read(app.Screenshot(Path.Combine(dir, user + "-locked.png"))))
            {
                // The lock's dark padlock sits in the language card's top corner, over the veil's light.
                var r = Rect(app, "Locked locale/Lock");
                var pixel = shot.GetPixel((int)(r[0] + r[2] * 0.35f), (int)(r[1] + r[3] * 0.7f));
                Assert.True(pixel.Red < 100 && pixel.Green < 100, $"no lock drawn at its place ({pixel})");
            }
            Assert.Equal(0, app.Quit());
            // The user's own file keeps their own choice and gets none of the system's values.
            var kept = File.ReadAllText(Path.Combine(dir, user, PreferenceStore.FileName));
            Assert.DoesNotContain("kiosk", kept);
            Assert.Contains("\"locale\": 0", kept);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheKiosksPrivacyButtonsShowThePolicyInsideTheAppAndStartNoProcess(bool kiosk)
    {
        // An opener of the test's own in place of the system's: it stays a while, so the app's child is seen.
        var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        var marker = Path.Combine(dir, "opened");
        File.WriteAllText(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\necho \"$1\" >> '{marker}'\nsleep 3\n");
        UnixModes.Set(Path.Combine(bin, "xdg-open"), (UnixFileMode)0b111_101_101);
        var system = SystemFolders("{}");
        string[] args = kiosk ? ["--kiosk"] : [];
        using var app = StartUser("user", system, [.. args, "--privacy-policy-base-url", "https://example.org/"], bin);
        app.Hold("Settings", 1300);
        var before = Children(app.Pid);
        var seen = new List<string>();
        foreach (var button in new[] { "PolitikaPrivatnosti.hr", "PolitikaPrivatnosti.us" })
        {
            app.Tap(button);
            // An opener shows up as a child within a moment.
            for (var i = 0; i < 10; i++)
            {
                seen.AddRange(Children(app.Pid).Except(before));
                app.Wait(100);
            }
            if (app.Scene != "Postavke")
            {
                app.Tap("Back");
            }
        }
        if (kiosk)
        {
            Assert.Empty(seen);
            Assert.False(File.Exists(marker));
        }
        else
        {
            // The watch sees an opener when there is one: the browser is given the web pages outside a kiosk.
            Assert.NotEmpty(seen);
            for (var i = 0; i < 30 && !(File.Exists(marker) && File.ReadAllLines(marker).Length == 2); i++)
            {
                app.Wait(100);
            }
            Assert.Equal(["https://example.org/index.php/hr/politika-privatnosti/", "https://example.org/index.php/en/privacy-policy/"], File.ReadAllLines(marker));
        }
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void InAKioskThePrivacyButtonsOpenTheAppsOwnPages()
    {
        using var app = StartUser("user", SystemFolders("{}"), "--kiosk");
        app.Hold("Settings", 1300);
        app.Tap("PolitikaPrivatnosti.us");
        Assert.Equal("Privacy policy", app.Scene);
        app.Tap("Back");
        app.Tap("PolitikaPrivatnosti.hr");
        Assert.Equal("Politika privatnosti", app.Scene);
        Assert.Equal(0, app.Quit());
    }

    /// <summary>The process's children now, from /proc: each thread's list of the children it started.</summary>
    private static List<string> Children(int pid) =>
        [.. Directory.GetDirectories($"/proc/{pid}/task")
            .SelectMany(t => File.ReadAllText(Path.Combine(t, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Order(StringComparer.Ordinal)];
}
