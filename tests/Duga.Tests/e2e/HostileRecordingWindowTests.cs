/*
 * Plants each kind of bad file where the user's own recording of a word would be, then starts the
 * app with its sound going to a private server. The file has to be in place before the app starts,
 * and the memory is read before it quits. What the server recorded is measured against the length
 * of the shipped clip, and the app's error output is searched for the planted file's name.
 */
using System.Diagnostics;
using Duga.Core;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// The real app with something hostile at a recording's path: the game screen opens at once, the colour button is
/// heard saying the shipped word, the app stays up in a sane amount of memory, and one line names the file.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class HostileRecordingWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-e2e-hostile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The second word of the VmRSS line is a count of kilobytes: 204800 gives 209715200 bytes. The
    /// process must still be running, or there is no such line to find.
    /// </summary>
    private static long ResidentBytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    [Theory]
    [MemberData(nameof(HostileWavs.Kinds), MemberType = typeof(HostileWavs))]
    public void TheGameOpensAtOnceAndSaysTheShippedWord(string what)
    {
        using var sound = new SoundServer();
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, PreferenceStore.FileName), "{\"isFirstTime\": 0}");
        var file = Path.Combine(config, "userdata", "voice", "EN", "zenski", "crvena.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        HostileWavs.Plant(file, what);
        // LC_ALL and LC_MESSAGES take precedence over LANG, so values inherited from the tester's
        // machine are replaced too; the EN folders used here depend on the language.
        var environment = new Dictionary<string, string>(sound.Environment) { ["LANG"] = "en_GB.UTF-8", ["LC_ALL"] = "", ["LC_MESSAGES"] = "" };
        using var app = new DesktopApp(screen, config, environment);
        Assert.Equal(SceneNames.Home, app.Scene);

        var opening = Stopwatch.StartNew();
        app.Tap("Prepoznavanje boja");
        Assert.Equal(SceneNames.Recognition, app.Scene);
        opening.Stop();
        Assert.True(opening.ElapsedMilliseconds < 3000, $"the game took {opening.ElapsedMilliseconds} ms to open");

        // Recording begins before the tap so that the start of the word is not lost.
        using var recording = sound.Record();
        recording.WaitFor(TimeSpan.FromMilliseconds(400));
        app.Tap("crvena Button");
        app.Wait(1500);
        var windows = recording.Stop();
        var rss = ResidentBytes(app.Pid);
        Assert.Equal(SceneNames.Recognition, app.Scene);
        Assert.Equal(0, app.Quit());

        // Heard for about as long as the shipped word.
        var loud = Enumerable.Range(0, windows.Length).Where(i => windows[i] > 0.01).ToArray();
        Assert.NotEmpty(loud);
        // Each window lasts 0.05 s and the span runs from the first loud one to the last, quiet
        // gaps included: windows 10 to 25 make 16, or 0.8 s.
        var heard = (loud[^1] - loud[0] + 1) * 0.05;
        var shipped = ClipDurations.Of(Path.Combine(AppContext.BaseDirectory, "content", "voice", "EN", "zenski", "crvena.ogg"))!.Value;
        // A shipped clip of 0.9 s accepts anything from 0.6 to 1.1 s.
        Assert.InRange(heard, shipped - 0.3, shipped + 0.2);
        // The shift binds tighter than the comparison, so the limit is 400 MiB in bytes.
        Assert.True(rss < 400L << 20, $"the app holds {rss >> 20} MiB");
        var lines = app.Errors.Split('\n').Where(l => l.Contains("crvena.wav", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.StartsWith("duga: ", line);
        Console.WriteLine($"{what}: opened in {opening.ElapsedMilliseconds} ms, heard {heard:F2} s (shipped {shipped:F2} s), {rss >> 20} MiB; {line}");
    }
}
