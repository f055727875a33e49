/*
 * Runs headless sessions with three children, plants recordings straight into the voice folders,
 * then taps through pages or a game to see which file is spoken or shown. Recordings lie under one
 * temporary folder and settings under another, and a second Start in the same test reads both
 * again, as the app's next run would. Which folder counts depends on the child playing and on that
 * child's own choice, so a test chooses the child first and then sets the choice. Leftovers of
 * killed saves, voice files and the fit of the switch's label are covered too.
 */
using Duga.Core;
using Duga.Headless;
using Duga.Platform;
using Duga.Profiles;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Profiles;

/// <summary>
/// A child's own recordings beside the family's: the folder each child's recordings are kept in, the page's switch
/// between them, what the games then say, and a removed child taking its own recordings (and only those) with it.
/// </summary>
public sealed class ChildVoiceTests : IDisposable
{
    private const int Rate = 48000;
    private readonly SettingsFolder settings = new();
    private readonly string data = Directory.CreateTempSubdirectory("duga-childvoice-").FullName;

    public void Dispose()
    {
        settings.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>Half a second of quiet, a 1.8 s "word", half a second of quiet.</summary>
    private static float[] SpokenWord()
    {
        // A tone of 220 Hz at 0.05 of full scale runs from about sample 24000 to 110400 of 134400;
        // the rest stays zero as the quiet before and after.
        var take = new float[(int)(2.8 * Rate)];
        for (var i = (int)(0.5 * Rate); i < (int)(2.3 * Rate); i++)
        {
            take[i] = (float)(0.05 * Math.Sin(2 * Math.PI * 220 * i / Rate));
        }
        return take;
    }

    /// <summary>The app with three children (the first, 2 and 3), the given one playing.</summary>
    private Session Start(int playing)
    {
        var s = new Session(new HeadlessOptions { ConfigDir = settings.Dir, DataDir = data, Microphone = new ScriptedMicrophone(SpokenWord()) });
        // Adds only what is missing: the first start adds two children, and a later start on the
        // same settings finds all three and adds none.
        while (ChildSettings.Children(s.Engine)!.All.Count < 3)
        {
            ChildSettings.Add(s.Engine);
        }
        ChildSettings.Choose(s.Engine, playing);
        // With several children a start opens on their pictures, so home is loaded here for the
        // tests to tap from.
        s.Engine.LoadScene(SceneNames.Home);
        s.Host.Frame();
        return s;
    }

    /// <summary>A recording of the word in the folder (under the data folder), as the page keeps one.</summary>
    private string Plant(string folder, string key, string? language = null)
    {
        var store = new OwnVoiceStore(data, folder);
        language ??= OwnVoicePage.SpokenLanguageCode();
        // The slice starts half a second in and lasts one second, so it holds nothing but the
        // tone. It goes through the store itself, so the file gets the name and folder the app
        // will look for.
        Assert.True(store.Save(key, language, "Zenski", SpokenWord().AsSpan(Rate / 2, Rate), Rate));
        return store.FileOf(key, language, "Zenski")!;
    }

    /// <summary>
    /// Asks the content for the shipped clip's path and gets back the file that would really be
    /// played: the child's, the family's or the shipped one.
    /// </summary>
    private static string Said(Session s, string key) =>
        s.Engine.Content.Sound(VoiceWiring.ClipPath(key, OwnVoicePage.SpokenLanguageCode(), "Zenski"));

    /// <summary>
    /// The shipped file's path put together directly, with no look at recordings, to compare with
    /// what Said returns.
    /// </summary>
    private static string Shipped(Session s, string key) =>
        Path.Combine(s.Engine.Content.Root, VoiceWiring.ClipPath(key, OwnVoicePage.SpokenLanguageCode(), "Zenski"));

    private static string Child(int n) => Path.Combine("voice", "children", n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Only children 2 to 8 with the choice switched on get a folder of their own. The first child
    /// uses the family's whatever the choice, and so do numbers out of range such as 0, 9 and -1.
    /// </summary>
    [Theory]
    [InlineData(1, false, "voice")]
    [InlineData(1, true, "voice")]
    [InlineData(2, false, "voice")]
    [InlineData(2, true, "voice/children/2")]
    [InlineData(8, true, "voice/children/8")]
    [InlineData(0, true, "voice")]
    [InlineData(9, true, "voice")]
    [InlineData(-1, true, "voice")]
    public void EachChildKeepsItsRecordingsInTheFamilysFolderOrItsOwn(int child, bool own, string folder) =>
        Assert.Equal(folder.Replace('/', Path.DirectorySeparatorChar), ChildVoice.Folder(child, own));

    [Fact]
    public void TheGamesSayTheChildsOwnRecordingsOrTheFamilysAndElseTheAppsVoice()
    {
        var s = Start(playing: 2);
        var familyRed = Plant("voice", "crvena");
        var familyGreen = Plant("voice", "zelena");
        // Green is recorded in both places and red only by the family, so green shows which folder
        // is used and red shows what happens when the child's folder lacks a word.
        var ownGreen = Plant(Child(2), "zelena");
        ChildVoice.Set(s.Engine, own: true);

        // Where a game speaks, the child with its own recordings hears them; a word it has none of is the app's, not the family's.
        s.Tap("Otkljucavanje vrata");
        // Takes the clip from the game's own audio player, so the test covers the path the game
        // asks for as well as the lookup.
        var spoken = (string key) => s.Engine.Content.Sound(s.Object("Canvas/Sounds/Spoken success/Name " + key).GetComponent<AudioPlayer>()!.clip!);
        Assert.Equal(ownGreen, spoken("zelena"));
        Assert.Equal(Shipped(s, "crvena"), spoken("crvena"));

        // A sharing child, and the first child, hear the family's.
        foreach (var child in new[] { 3, ProfileIds.First })
        {
            ChildSettings.Choose(s.Engine, child);
            Assert.Equal(familyGreen, Said(s, "zelena"));
            Assert.Equal(familyRed, Said(s, "crvena"));
        }
        // The choice is the child's own and kept: back to the second child, at the next start too.
        ChildSettings.Choose(s.Engine, 2);
        Assert.Equal(ownGreen, Said(s, "zelena"));
        // The second session reads the settings from disk, so the choice has to be written out
        // before it starts.
        s.Engine.Prefs.Flush();
        // ChildVoice.Set is not called again here: the choice has to come from the stored
        // settings.
        var again = Start(playing: 2);
        Assert.Equal(ownGreen, Said(again, "zelena"));
        Assert.Equal(Shipped(again, "crvena"), Said(again, "crvena"));
    }

    /// <summary>
    /// The first four colours stand under "First" on the page and the others under "Second", so the
    /// object's path depends on the key's place in Colours.Keys.
    /// </summary>
    private static string State(Session s, string key) =>
        s.Object($"Canvas/Words/{(Colours.Keys.Take(4).Contains(key) ? "First" : "Second")}/{key}/State").GetComponent<Text>()!.text;

    private static void OpenPage(Session s)
    {
        s.OpenSettings();
        s.Tap("Your voice");
        Assert.Equal(SceneNames.OwnVoice, s.Scene);
    }

    [Fact]
    public void ThePagesSwitchShowsAndKeepsTheChildsOwnRecordingsOrTheFamilys()
    {
        var s = Start(playing: 2);
        var familyRed = Plant("voice", "crvena");
        OpenPage(s);
        var own = s.Engine.Localisation.Text("ownvoice.own");
        var shipped = s.Engine.Localisation.Text("ownvoice.shipped");
        // The second child starts out sharing, so the switch is there and the family's red counts
        // as an own recording.
        Assert.True(s.Object("Canvas/Own recordings").ActiveInHierarchy);
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.childShared"), s.Object("Canvas/Own recordings/Label").GetComponent<Text>()!.text);
        Assert.Equal(own, State(s, "crvena"));

        s.Tap("Canvas/Own recordings/Toggle");
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.childOwn"), s.Object("Canvas/Own recordings/Label").GetComponent<Text>()!.text);
        Assert.Equal(shipped, State(s, "crvena"));
        // A take now goes to the child's folder, and the family's recordings stay as they were.
        s.Tap("Canvas/Words/First/zelena/Record");
        // One take needs two taps on Record, and the file is expected right after the second. The
        // sound comes from the scripted microphone.
        s.Tap("Canvas/Words/First/zelena/Record");
        // The path is spelled out here rather than asked of the store, so a change in the folder
        // layout, such as the lower-case "zenski", shows as a failure.
        var ownGreen = Path.Combine(data, Child(2), OwnVoicePage.SpokenLanguageCode(), "zenski", "zelena.wav");
        Assert.True(WavFile.Read(ownGreen).HasValue);
        Assert.Equal(own, State(s, "zelena"));
        // The whole language folder is listed, so a stray file from the child's take would be
        // found too.
        Assert.Equal([familyRed], Directory.GetFiles(Path.Combine(data, "voice", OwnVoicePage.SpokenLanguageCode()), "*", SearchOption.AllDirectories));
        // Removing on the page removes the child's recording only.
        s.Tap("Canvas/Words/First/crvena/Remove");
        // Red exists only among the family's recordings, so a Remove that reached the wrong folder
        // would delete this file.
        Assert.True(File.Exists(familyRed));

        // Shared again, the page shows the family's.
        s.Tap("Canvas/Own recordings/Toggle");
        Assert.Equal(own, State(s, "crvena"));
        Assert.Equal(shipped, State(s, "zelena"));
        // Leaves the second child on its own recordings, so that the return to it below can show
        // that the third child's visit changed nothing.
        s.Tap("Canvas/Own recordings/Toggle");

        // Another child sees its own choice: the third shares, and the first child has no switch at all.
        s.Tap("Back");
        // The child is changed while the page is closed, and opening the page again makes it show
        // the new child's recordings.
        ChildSettings.Choose(s.Engine, 3);
        s.Tap("Your voice");
        Assert.Equal(own, State(s, "crvena"));
        Assert.Equal(shipped, State(s, "zelena"));
        s.Tap("Back");
        ChildSettings.Choose(s.Engine, 2);
        s.Tap("Your voice");
        Assert.Equal(shipped, State(s, "crvena"));
        Assert.Equal(own, State(s, "zelena"));
        s.Tap("Back");
        ChildSettings.Choose(s.Engine, ProfileIds.First);
        s.Tap("Your voice");
        // The first child's recordings are the family's, so there is nothing to switch between.
        Assert.False(s.Object("Canvas/Own recordings").ActiveInHierarchy);
        Assert.Equal(own, State(s, "crvena"));
    }

    [Fact]
    public void RemovingAChildRemovesItsOwnRecordingsAndNoOneElses()
    {
        var s = Start(playing: 2);
        var family = Plant("voice", "crvena");
        // All three folders hold the same word, so each file's fate shows exactly whose recordings
        // were removed.
        var second = Plant(Child(2), "crvena");
        var third = Plant(Child(3), "crvena");
        ChildVoice.Set(s.Engine, own: true);

        s.OpenSettings();
        s.Tap("Canvas/Colours/Children");
        s.Tap("Canvas/Child 2/Remove");
        // The first tap only asks. The file has to outlive both the question and the answer Keep.
        Assert.True(File.Exists(second));
        s.Tap("Canvas/Remove child?/Window/Keep");
        Assert.True(File.Exists(second));
        s.Tap("Canvas/Child 2/Remove");
        s.Tap("Canvas/Remove child?/Window/Remove");

        // The child's whole folder goes, not just the recordings in it.
        Assert.False(Directory.Exists(Path.Combine(data, Child(2))));
        Assert.True(File.Exists(family));
        Assert.True(File.Exists(third));
        // The first child plays now, with the family's recordings.
        Assert.Equal(family, Said(s, "crvena"));
        // A child added later under the same number starts with the family's, and without the old child's choice.
        Plant(Child(2), "crvena");
        // A recording has just been planted under the free number 2. Adding a child takes that
        // number and has to clear the folder first, or the new child would inherit a stranger's
        // voice.
        var added = ChildSettings.Add(s.Engine)!;
        Assert.Equal(2, added.Id);
        Assert.False(Directory.Exists(Path.Combine(data, Child(2))));
        ChildSettings.Choose(s.Engine, 2);
        // The removed child had its own recordings switched on; the choice must not pass to the
        // next child with its number.
        Assert.False(ChildVoice.Own(s.Engine));
        Assert.Equal(family, Said(s, "crvena"));
    }

    [Theory]
    [InlineData("voice")]
    [InlineData("voice/children/3")]
    public void WhatAKilledSaveOrLoadLeftInAVoiceFolderGoesAtTheNextStart(string folder)
    {
        var kept = Plant(folder.Replace('/', Path.DirectorySeparatorChar), "crvena", "HU");
        var words = Path.GetDirectoryName(kept)!;
        // A leftover's name carries the number of the process that made it. This one stands for a
        // process no longer running, while the folder made below carries the test's own number and
        // must stay, since its owner is alive.
        var deadLoad = Directory.CreateDirectory(Path.Combine(words, ".load.999999999.0123abcd.tmp")).FullName;
        var deadSave = Path.Combine(words, ".plava.wav.999999999.0123abcd.tmp");
        File.WriteAllBytes(deadSave, [1, 2, 3]);
        var ours = Directory.CreateDirectory(Path.Combine(words, $".load.{Environment.ProcessId}.0123abcd.tmp")).FullName;

        // Only the data folder is passed, so the clean-up has to find its own way down to the
        // voice and language folders, for the family and for a child.
        OwnVoiceStore.RemoveLeftovers(data);

        Assert.False(Directory.Exists(deadLoad));
        Assert.False(File.Exists(deadSave));
        Assert.True(Directory.Exists(ours));
        Assert.True(File.Exists(kept));
    }

    private const string Window = "Canvas/Voice file window/Window";

    /// <summary>
    /// Runs frames until the window's status begins with the given text, whose last three
    /// characters are left out of the comparison; a text shorter than three would throw. After 30
    /// seconds it fails with the status it was stuck on.
    /// </summary>
    private static void Until(Session s, string key)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var status = s.Object(Window + "/Status").GetComponent<Text>()!;
        while (!status.text.StartsWith(s.Engine.Localisation.Text(key)[..^3], StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "still: " + status.text);
            Thread.Sleep(5);
            s.Host.Frame();
        }
    }

    [Fact]
    public void AVoiceFileHoldsTheChildsOwnRecordingsAndLoadsIntoTheChildsFolder()
    {
        var s = Start(playing: 2);
        var home = Path.Combine(data, "home");
        // The folder has to exist before UserFolders.Find looks for it, and providing the result
        // keeps the test inside its temporary home.
        Directory.CreateDirectory(Path.Combine(home, "Documents"));
        s.Engine.Provide(UserFolders.Find(home, Path.Combine(home, ".config")));
        var familyRed = Plant("voice", "crvena");
        var ownGreen = Plant(Child(2), "zelena");
        ChildVoice.Set(s.Engine, own: true);

        OpenPage(s);
        s.Tap("Voice files");
        s.Tap("Place Documents");
        s.Tap(Window + "/Save");
        Until(s, "voicefile.saved");
        var saved = Path.Combine(home, "Documents", s.Component<VoiceFilePanel>().saved!);
        // Entries are compared by file name alone, without their folders. The archive is closed
        // again before the page loads it.
        using (var zip = System.IO.Compression.ZipFile.OpenRead(saved))
        {
            var names = zip.Entries.Select(e => e.Name).ToList();
            Assert.Contains("zelena.wav", names);
            Assert.DoesNotContain("crvena.wav", names);
        }
        s.Tap(Window + "/Close");

        // The third child, given its own, loads the file into its own folder; the family's and the second child's stay.
        var familyBefore = File.ReadAllBytes(familyRed);
        s.Tap("Back");
        ChildSettings.Choose(s.Engine, 3);
        // Without this the third child would still share, and the load would go to the family's
        // folder.
        ChildVoice.Set(s.Engine, own: true);
        s.Tap("Your voice");
        s.Tap("Voice files");
        s.Tap(Window + "/File 1");
        Until(s, "voicefile.loaded");
        var loaded = Path.Combine(data, Child(3), OwnVoicePage.SpokenLanguageCode(), "zenski", "zelena.wav");
        // The recording comes through saving and loading byte for byte.
        Assert.Equal(File.ReadAllBytes(ownGreen), File.ReadAllBytes(loaded));
        Assert.False(File.Exists(Path.Combine(data, "voice", OwnVoicePage.SpokenLanguageCode(), "zenski", "zelena.wav")));
        Assert.Equal(familyBefore, File.ReadAllBytes(familyRed));
    }

    [Fact]
    public void TheSwitchsLabelFitsItsPlaceInEveryLanguage()
    {
        var s = Start(playing: 2);
        OpenPage(s);
        var label = s.Object("Canvas/Own recordings/Label").GetComponent<Text>()!;
        var r = CanvasGeometry.Absolute(label.gameObject);
        var shrunk = new List<string>();
        foreach (var lang in Localisation.Languages)
        {
            s.Engine.Localisation.SetLanguage(lang);
            foreach (var text in new[] { "ownvoice.childOwn", "ownvoice.childShared" }.Select(s.Engine.Localisation.Text))
            {
                // Measures each text against the label's box directly, so no page has to be
                // redrawn for each language.
                var (size, _) = Duga.Desktop.Drawings.Fit(text, label.size, label.bold, MathF.Round(r.W), MathF.Round(r.H));
                // A text may shrink by up to a tenth: a label of size 40 passes at 36 and is
                // listed at 35. All the misfits are collected first, so one run names every
                // language to look at.
                if (size < label.size * 0.9)
                {
                    shrunk.Add($"{lang}: \"{text}\" at {100 * size / label.size:F0} %");
                }
            }
        }
        Assert.True(shrunk.Count == 0, "shrunk:\n" + string.Join("\n", shrunk));
    }
}
