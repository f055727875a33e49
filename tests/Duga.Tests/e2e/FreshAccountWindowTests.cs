using System.Globalization;
using Duga.Core;
using Duga.Platform;
using Duga.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Duga.Tests.E2e;

/// <summary>
/// A new account: a HOME with nothing in it, no XDG variables, and a umask that hides nothing. The real app, started
/// twice as the user starts it, finds and makes its folders, keeps the settings, the record of play and a word
/// recorded through the microphone from one run to the next, and lets no one else read any of them.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class FreshAccountWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-account-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ANewAccountKeepsItsRecordAndRecordingAcrossRunsAndNoOneElseCanReadThem()
    {
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        var word = SpokenWord.Make(dir);
        using var sound = new SoundServer(microphone: true);
        var environment = new Dictionary<string, string>(sound.Environment) { ["LANG"] = "en_GB.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "" };
        var data = Path.Combine(home, ".local", "share", "duga");
        var recording = Path.Combine(data, "voice", "EN", "zenski", "crvena.wav");

        using (var first = DesktopApp.OfAccount(screen, home, environment, "000"))
        {
            Assert.Equal(SceneNames.GuideWelcome, first.Scene);
            for (var page = 0; page < 8 && first.Scene != SceneNames.Home; page++)
            {
                first.Tap(first.Scene == SceneNames.GuideDone ? "Start" : "Next");
            }
            Assert.Equal(SceneNames.Home, first.Scene);
            first.Tap("Prepoznavanje boja");
            first.Tap("plava Button");
            first.Wait(1500);
            first.Hold("Back", 1300);

            first.Hold("Settings", 1300);
            first.Tap("Your voice");
            Assert.Equal(SceneNames.OwnVoice, first.Scene);
            first.Wait(2500);
            SpokenWord.RecordWithTheMouse(first, new Xdotool(screen, first.Pid), sound, word, "crvena");
            Assert.True(File.Exists(recording), $"nothing was kept; the app said:\n{first.Errors}");
            Assert.Equal(0, first.Quit());
            Assert.DoesNotContain("no folder for the record of play", first.Errors);
            Assert.DoesNotContain("in memory", first.Errors);
        }
        var kept = File.ReadAllBytes(recording);

        using (var second = DesktopApp.OfAccount(screen, home, environment, "000"))
        {
            // The guide was seen: the settings were kept.
            Assert.Equal(SceneNames.Home, second.Scene);
            second.Hold("Settings", 1300);
            second.Tap("Your voice");
            Assert.Equal("Your recording", second.Tree().Single(o => o!["path"]!.GetValue<string>() == "Canvas/Words/First/crvena/State")!["text"]!.GetValue<string>());
            second.Tap("Back");
            second.Tap("Home");
            second.Tap("Prepoznavanje boja");
            second.Tap("zuta Button");
            second.Wait(1500);
            second.Hold("Back", 1300);
            Assert.Equal(0, second.Quit());
            Assert.DoesNotContain("no folder for the record of play", second.Errors);
        }

        Assert.Equal(kept, File.ReadAllBytes(recording));
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "progress.db")};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            using var q = db.CreateCommand();
            q.CommandText = "SELECT count(*) FROM events WHERE kind = 'Heard'";
            // One colour heard in each run: the first run's survived the second's start.
            Assert.Equal(2, Convert.ToInt32(q.ExecuteScalar(), CultureInfo.InvariantCulture));
        }

        // The folders a new account lacked, every folder and file of the app's, the user's alone.
        var folders = new[] { ".local", ".local/share", ".config", ".cache" }.Select(f => Path.Combine(home, f))
            .Where(f => Directory.Exists(f))
            .ToList();
        var own = new[] { data, Path.Combine(home, ".config", "duga"), Path.Combine(home, ".cache", "duga") };
        Assert.All(own, f => Assert.True(Directory.Exists(f), f));
        var files = new List<string>();
        foreach (var root in own)
        {
            folders.Add(root);
            folders.AddRange(Directory.GetDirectories(root, "*", SearchOption.AllDirectories));
            files.AddRange(Directory.GetFiles(root, "*", SearchOption.AllDirectories));
        }
        Assert.Contains(Path.Combine(home, ".config", "duga", PreferenceStore.FileName), files);
        Assert.Contains(files, f => f.EndsWith(".px", StringComparison.Ordinal));
        Assert.All(folders, f => Assert.True(UnixModes.Of(f) == PrivateFiles.FolderMode, $"{f}: {UnixModes.Of(f)}"));
        // The record of play among them: the database library gives its side files the mode of the file itself.
        Assert.Contains(Path.Combine(data, "progress.db"), files);
        Assert.All(files, f => Assert.True(UnixModes.Of(f) == PrivateFiles.FileMode, $"{f}: {UnixModes.Of(f)}"));
        // Nothing half-written is left in the voice folders.
        Assert.Equal([recording], Directory.GetFiles(Path.Combine(data, "voice"), "*", SearchOption.AllDirectories));
    }
}
