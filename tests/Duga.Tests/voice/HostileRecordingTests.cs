/*
 * Plants unusable files where a family's own recording or sound would lie and checks that the
 * shipped one is used in its place. The first test goes through a whole session, from opening the
 * colour game to the settings page, and measures time, memory and the length of what is spoken.
 * The second asks ContentPaths alone which file it picks. Both collect the messages ContentPaths
 * reports in one list, and both run the lookup on a worker with a time limit so that a blocking
 * read fails the test instead of hanging it.
 */
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Headless;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Voice;

/// <summary>
/// Whatever lies at a recording's path in the data folder, the colour button speaks: a file that is not a short
/// recording of the app's own format gives way to the shipped clip, with one line saying which file and why.
/// </summary>
public sealed class HostileRecordingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so a planted file is not seen by the
    /// next case, and Dispose removes the folder again.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("duga-hostile-").FullName;
    private readonly List<string> said = [];

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [MemberData(nameof(HostileWavs.Kinds), MemberType = typeof(HostileWavs))]
    public async Task TheShippedClipIsSpokenInsteadAndThatIsSaidOnce(string what)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("isFirstTime", 0);
        var content = ContentPaths.Default();
        var s = new Session(new HeadlessOptions
        {
            Prefs = prefs,
            DataDir = data,
            Content = new ContentPaths(content.Root, null, m =>
            {
                // The callback can run on the Task.Run worker while the list belongs to the test,
                // hence the lock.
                lock (said)
                {
                    said.Add(m);
                }
            }),
        });
        var code = OwnVoicePage.SpokenLanguageCode();
        var relative = VoiceWiring.ClipPath("crvena", code, "Zenski");
        // An own recording lies under the data folder at the shipped clip's relative path, with
        // .wav in place of .ogg.
        var file = Path.ChangeExtension(Path.Combine(data, relative), ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        HostileWavs.Plant(file, what);
        var shipped = ClipDurations.Of(Path.Combine(content.Root, relative))!.Value;
        var player = $"AudioScript.crvenaZenski{code}";

        // A read of a FIFO would wait for ever, one of /dev/zero would never end: the screen and the tap are bounded.
        var allocated = await Task.Run(() =>
        {
            // The counter covers the current thread alone, so both readings and the taps between
            // them must stay in this one delegate with no await among them.
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.Tap("Prepoznavanje boja");
            s.Tap("crvena Button");
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }).WaitAsync(TimeSpan.FromSeconds(20));
        // 64 << 20 is 64 MB. A reader that sized its buffer by a false length in a header would go
        // past it.
        Assert.True(allocated < 64 << 20, $"opening the game and speaking took {allocated >> 20} MB");
        Assert.Contains(player, Playing(s));
        // The two waits bracket the shipped clip's end: still playing 100 ms before it, silent 200
        // ms after it. That shows which sound was spoken, as the player's name is the same either
        // way.
        s.Wait((int)(shipped * 1000) - 100);
        Assert.Contains(player, Playing(s));
        s.Wait(300);
        Assert.DoesNotContain(player, Playing(s));

        // Speaking a second time must work again without adding a second message, which
        // Assert.Single checks.
        s.Tap("crvena Button");
        Assert.Contains(player, Playing(s));
        var line = Assert.Single(said);
        Assert.Contains(file, line);
        Assert.Contains("the app's own sound plays instead", line);

        // The page of recordings says what the games play: the app's voice.
        s.Engine.LoadScene(SceneNames.Settings);
        s.Host.Frame();
        s.Tap("Your voice");
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.shipped"), s.Object($"Canvas/Words/First/crvena/State").GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("a copy of the shipped sound", true)]
    [InlineData("a FIFO", false)]
    [InlineData("a link to /dev/zero", false)]
    [InlineData("not Ogg at all", false)]
    public async Task AnOggSoundInTheDataFolderIsTakenOnlyWhenItIsAFileThatPlays(string what, bool taken)
    {
        var content = new ContentPaths(ContentPaths.Default().Root, data, m =>
        {
            lock (said)
            {
                said.Add(m);
            }
        });
        const string relative = "sounds/correct.ogg";
        var own = Path.Combine(data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(own)!);
        switch (what)
        {
            case "a copy of the shipped sound":
                File.Copy(Path.Combine(content.Root, relative), own);
                break;
            case "not Ogg at all":
                File.WriteAllText(own, "not a sound");
                break;
            default:
                NonFiles.Plant(own, what, data);
                break;
        }
        // Asking twice shows that the answer is stable and that a refused file is reported once,
        // not once per lookup.
        var chosen = await Task.Run(() => (content.Sound(relative), content.Sound(relative))).WaitAsync(TimeSpan.FromSeconds(10));
        var expected = taken ? own : Path.Combine(content.Root, relative);
        Assert.Equal((expected, expected), chosen);
        Assert.Equal(taken ? 0 : 1, said.Count);
    }

    private static IEnumerable<string> Playing(Session s) =>
        s.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Select(p => p!.GetValue<string>());
}
