/*
 * Starts the app headless with damaged settings, or with pictures, sounds or strings taken out of
 * its content, and checks that scenes still open and rounds can still be played. The settings
 * theory writes its file into `dir` first and only then opens a Session on that directory. The
 * other tests leave `dir` alone and get their Session from TestContent.Home, fed with the gaps
 * named to TestContent.Broken.
 */
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Reliability;

/// <summary>Broken content and settings give a defined outcome, and the app goes on.</summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each `kind` starts in an empty directory
    /// and the count of set-aside files below sees only its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("duga-bad-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("huge junk")]
    [InlineData("huge valid")]
    [InlineData("hand-edited")]
    public void LargeAndHandEditedSettingsFiles(string kind)
    {
        var file = Path.Combine(dir, PreferenceStore.FileName);
        switch (kind)
        {
            case "huge junk":
                var junk = new byte[10 * 1024 * 1024];
                // The fixed seed makes the junk the same bytes on each run.
                new Random(1).NextBytes(junk);
                File.WriteAllBytes(file, junk);
                break;
            case "huge valid":
                // Ten megabytes of one long string value, then a real setting: the string is ignored, the setting kept.
                File.WriteAllText(file, "{\"note\": \"" + new string('x', 10 * 1024 * 1024) + "\", \"zuta\": 0, \"isFirstTime\": 0}");
                break;
            case "hand-edited":
                // Odd spacing, a tab and a key given twice: `glas` is 1 and then 0, and the 0
                // expected below means that the later one wins.
                File.WriteAllText(file, "{\n  \"isFirstTime\" : 0 ,\n\t\"zuta\":0,\"glas\": 1, \"glas\": 0\n}\n");
                break;
        }
        var s = new Session(new Duga.Headless.HeadlessOptions { ConfigDir = dir });
        // Unreadable settings count as none, so the app opens on the welcome page as on a first
        // run, and exactly one renamed copy of the file stays behind. Readable ones carry
        // `isFirstTime` 0 and open on home.
        if (kind == "huge junk")
        {
            Assert.Equal("INFO_welcome", s.Scene);
            Assert.Single(Directory.GetFiles(dir, "*.corrupt-*"));
        }
        else
        {
            Assert.Equal("Pocetna", s.Scene);
            Assert.False(s.App.zuta);
            Assert.Equal(0, s.App.glas);
        }
    }

    [Fact]
    public void AMissingPictureShowsNothingAndTheGameStillPlays()
    {
        var s = TestContent.Home(TestContent.Broken(missingPictures: ["ui/background", "Otkljucavanje vrata/vrata/zatvorena/crvena", "Otkljucavanje vrata/vrata/otvorena/crvena"]));
        Assert.Null(s.Object("Background").GetComponent<Image>()!.picture);
        Assert.Contains("ui/background", s.Engine.Pictures.Missing);
        for (var round = 0; round < 12; round++)
        {
            s.Engine.LoadScene("Otkljucavanje vrata");
            s.Host.Frame();
            var door = s.Component<Duga.Games.Door.OtkljucavanjeVrata>();
            // Finds the side whose key has the door's colour; Single throws unless exactly one
            // matches. If that is the middle key, the tap goes to
            // "OtkljucavanjeVrata.centerButton".
            var right = new[] { (door.leftColor, "left"), (door.centerColor, "center"), (door.rightColor, "right") }
                .Single(k => k.Item1 == s.App.odabranaBojaVrata).Item2;
            s.Tap($"OtkljucavanjeVrata.{right}Button");
            s.Host.Run(1);
            Assert.Equal(2, s.Component<Duga.Games.Door.UnlockDoor>().stage);
        }
    }

    [Fact]
    public void AMissingSoundIsSilentAndTheRoundStillCounts()
    {
        var s = TestContent.Home(TestContent.Broken(missingSounds: ["correct", "success"]));
        s.Tap("Dominantna boja");
        var round = s.Component<Duga.Games.Dominant.DominantnaBoja>();
        // Each choice is the number of the animal that belongs on the swatch of that rank: with
        // `firstChoice` 2, the first drag takes "Animal 2" to "Swatch 1".
        int[] places = [round.firstChoice, round.secondChoice, round.thirdChoice];
        for (var k = 0; k < 3; k++)
        {
            s.Drag($"Animal {places[k]}", $"Swatch {k + 1}");
        }
        Assert.Equal(1000, round.stage);
        Assert.DoesNotContain(s.Engine.LiveComponents().OfType<AudioPlayer>(), p => p.isPlaying);
    }

    [Fact]
    public void AMissingStringShowsItsKeyAndAMissingTableFallsBackToEnglish()
    {
        var s = TestContent.Home(TestContent.Broken(missingKeys: ["home.door"], missingTables: ["hu"]));
        var caption = s.Engine.AllObjects().Single(o => o.Path == "Canvas/Games/Otkljucavanje vrata/Caption").GetComponent<Text>()!;
        Assert.Equal("home.door", caption.text);
        // The language changes while home is open, so the caption checked below must follow
        // without a reload. The "lan" entry tells which table is really in use.
        s.Engine.Localisation.SetLanguage("hu");
        Assert.Equal("EN", s.Engine.Localisation.Table["lan"]);
        Assert.Equal("Colours", s.Engine.AllObjects().Single(o => o.Path == "Canvas/Games/Prepoznavanje boja/Caption").GetComponent<Text>()!.text);
    }

    [Fact]
    public void WithoutAnyStringTableTheAppShowsKeysAndSpeaksNothing()
    {
        // With all six tables gone there is no English to fall back on either.
        var s = TestContent.Home(TestContent.Broken(missingTables: ["hr", "pt", "en", "es", "fr", "hu"]));
        Assert.Equal("Pocetna", s.Scene);
        s.Tap("Prepoznavanje boja");
        s.Tap("AudioScript.crvenaButton");
        Assert.DoesNotContain(s.Engine.LiveComponents().OfType<AudioPlayer>(), p => p.isPlaying);
        s.Hold("Back", 700);
        Assert.Equal("Pocetna", s.Scene);
    }
}
