/*
 * Drives the page where a family records its own words, and then the games that speak them,
 * through a headless session with a scripted microphone. OpenPage starts the session in the
 * settings scene and taps through to the page; the tests then press buttons by their scene paths,
 * move the clock with Wait or Frame, and look at the state texts, the players and the files
 * written under a temporary data folder. Own recordings are found through Content.Sound, which is
 * asked for the shipped path and answers with the family's .wav when a usable one lies there.
 */
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Headless;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Voice;

/// <summary>
/// The own-voice page driven like a parent would: a word recorded by holding or by two presses, at most three
/// seconds, played back, removed; and a recording taking the shipped clip's place wherever the games speak.
/// </summary>
public sealed class OwnVoicePageTests : IDisposable
{
    private const int Rate = 48000;
    /// <summary>
    /// Sessions opened within one test share this folder, so a second session finds what the first
    /// one recorded. Each test case has a folder of its own.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("duga-ownvoice-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>Half a second of quiet, a 1.8 s "word", half a second of quiet.</summary>
    private static float[] SpokenWord()
    {
        var take = new float[(int)(2.8 * Rate)];
        // The tone runs from sample 24,000 to about 110,400 of 134,400, so the quiet on both sides
        // is there to be trimmed away.
        for (var i = (int)(0.5 * Rate); i < (int)(2.3 * Rate); i++)
        {
            take[i] = (float)(0.05 * Math.Sin(2 * Math.PI * 220 * i / Rate));
        }
        return take;
    }

    /// <summary>
    /// An empty dataDir stands for the test's own folder, whereas null is handed on and means no
    /// data folder at all. When the microphone passed in is not a scripted one, the Mic returned is
    /// a spare that the session does not use.
    /// </summary>
    private (Session Session, ScriptedMicrophone Mic) OpenPage(IMicrophone? microphone = null, int glas = 0, string? dataDir = "")
    {
        var mic = microphone as ScriptedMicrophone ?? new ScriptedMicrophone(SpokenWord());
        var prefs = new PreferenceStore();
        prefs.SetInt("isFirstTime", 0);
        prefs.SetInt("glas", glas);
        var s = new Session(new HeadlessOptions { Prefs = prefs, Microphone = microphone ?? mic, DataDir = dataDir == "" ? data : dataDir });
        s.Engine.LoadScene(SceneNames.Settings);
        s.Host.Frame();
        s.Tap("Your voice");
        // Stops here if the tap did not reach the page, before a later lookup fails for a less
        // obvious reason.
        Assert.Equal(SceneNames.OwnVoice, s.Scene);
        return (s, mic);
    }

    /// <summary>
    /// The layout is spelled out here instead of being taken from VoiceWiring, so the tests also
    /// pin where recordings are stored. The folder must fit the "glas" setting of the session:
    /// zenski for 0, muski for 1.
    /// </summary>
    private string FileOf(string key, string voice = "zenski") =>
        Path.Combine(data, "voice", OwnVoicePage.SpokenLanguageCode(), voice, key + ".wav");

    private static string State(Session s, string key) => s.Object($"Canvas/Words/{Card(key)}/{key}/State").GetComponent<Text>()!.text;

    /// <summary>
    /// The page lays the words out on two cards, the first four colour keys on one and the rest on
    /// the other, so a word's object path depends on its place in Colours.Keys.
    /// </summary>
    private static string Card(string key) => Colours.Keys.Take(4).Contains(key) ? "First" : "Second";

    private static string Record(string key) => $"Canvas/Words/{Card(key)}/{key}/Record";

    [Fact]
    public void AHeldPressRecordsTheWordTrimmedAndAtTheTargetLoudness()
    {
        var (s, mic) = OpenPage();
        // Down without Up keeps the button held. After 1.5 s the press counts as a hold, so
        // letting go ends the take, whereas a short tap would leave it running.
        s.Down(Record("crvena"));
        s.Wait(1500);
        Assert.True(mic.Taking);
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.recording"), State(s, "crvena"));
        s.Up();
        Assert.False(mic.Taking);
        var (clip, rate) = WavFile.Read(FileOf("crvena"))!.Value;
        Assert.Equal(Rate, rate);
        // The clip is at least 1.8 s long although the button was held for 1.5 s: the scripted
        // microphone hands over its whole script however long the take lasted. The upper bound
        // allows 0.25 s of margin around the word, far less than the full second of quiet in the
        // script.
        Assert.InRange((double)clip.Length / rate, 1.8, 2.05);
        Assert.Equal(OwnVoiceClip.TargetLufs, LoudnessMeter.Integrated(clip, rate), 0.5);
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.own"), State(s, "crvena"));
        // Nothing half-written is left beside it.
        Assert.Equal([FileOf("crvena")], Directory.GetFiles(data, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void AShortPressStartsATakeAndTheNextPressEndsIt()
    {
        var (s, mic) = OpenPage();
        s.Tap(Record("bijela"));
        s.Wait(1000);
        Assert.True(mic.Taking);
        // The file appears only when the take ends, so nothing may be there while it is still
        // running.
        Assert.False(File.Exists(FileOf("bijela")));
        s.Tap(Record("bijela"));
        Assert.False(mic.Taking);
        Assert.True(File.Exists(FileOf("bijela")));
    }

    [Fact]
    public void ATakeEndsByItselfAfterThreeSeconds()
    {
        var (s, mic) = OpenPage();
        s.Tap(Record("plava"));
        // The checks at 2.8 s and 3.2 s bracket the three-second limit.
        s.Wait(2800);
        Assert.True(mic.Taking);
        s.Wait(400);
        Assert.False(mic.Taking);
        Assert.True(File.Exists(FileOf("plava")));
        // The next press starts a new take rather than ending one.
        s.Tap(Record("plava"));
        Assert.True(mic.Taking);
        Assert.Equal(2, mic.Takes);
        // The window sleeps between events: with no finger on the screen the take must still ask for the frames
        // that end it, or it would run on until the next touch.
        var started = s.Host.Clock.Now;
        while (mic.Taking)
        {
            Assert.True(s.Engine.NeedsFrames, "a take stopped asking for frames");
            // The extra 0.2 s leaves room for the length of a frame, and the bound also gets the
            // loop out if the take never ends.
            Assert.True(s.Host.Clock.Now - started < 3.2, "the take ran past three seconds");
            s.Host.Frame();
        }
    }

    [Fact]
    public void ThePlayButtonSaysTheWordAsTheGamesWouldOneAtATime()
    {
        var (s, _) = OpenPage();
        var rows = s.Component<OwnVoicePage>().rows;
        var green = rows.Single(r => r.colourKey == "zelena").player!;
        var red = rows.Single(r => r.colourKey == "crvena").player!;
        var shipped = ClipDurations.Of(Path.Combine(s.Engine.Content.Root, VoiceWiring.ClipPath("zelena", OwnVoicePage.SpokenLanguageCode(), "Zenski")))!.Value;
        // This moment, 300 ms after the shipped green clip would end, tells the two sounds apart:
        // silence by then means the shipped clip was played, sound means the longer recording.
        var pastShipped = (int)(shipped * 1000) + 300;
        const string play = "Canvas/Words/First/zelena/Play";

        s.Tap(play);
        Assert.True(green.isPlaying);
        s.Wait(pastShipped);
        Assert.False(green.isPlaying);

        // A word playing stops when a take starts, and nothing plays during a take: the microphone hears the room.
        s.Tap(play);
        s.Tap(Record("crvena"));
        Assert.False(green.isPlaying);
        s.Tap(play);
        Assert.False(green.isPlaying);
        // The second press ends the red take, so from here on red has a recording of its own too.
        s.Tap(Record("crvena"));

        // Recorded (a word longer than the shipped one), it is the recording that plays.
        s.Tap(Record("zelena"));
        s.Tap(Record("zelena"));
        s.Tap(play);
        s.Wait(pastShipped);
        Assert.True(green.isPlaying);
        // Another word's play button stops it: two words never talk over each other.
        s.Tap("Canvas/Words/First/crvena/Play");
        Assert.False(green.isPlaying);
        Assert.True(red.isPlaying);

        // Back on the page later, the word says it is the family's own.
        s.Tap("Back");
        s.Tap("Your voice");
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.own"), State(s, "zelena"));

        s.Tap("Canvas/Words/First/zelena/Remove");
        // The page has been left and opened anew since the player was first looked up, so it is
        // fetched again from the current rows.
        green = s.Component<OwnVoicePage>().rows.Single(r => r.colourKey == "zelena").player!;
        s.Tap(play);
        s.Wait(pastShipped);
        Assert.False(green.isPlaying);
    }

    /// <summary>
    /// The first two praise keys sit on the first card and the others on the second. A key missing
    /// from the list has index -1 and would also be sent to the first card.
    /// </summary>
    private static string PraiseRow(string key) => $"Canvas/Praise/{(PraiseChoice.Keys.ToList().IndexOf(key) < 2 ? "First" : "Second")}/{key}";

    [Fact]
    public void ThePraisePhrasesAreRecordedUnderTheirOwnHeadingAndTheGamesSayTheRecording()
    {
        var (s, _) = OpenPage();
        Assert.False(s.Object("Canvas/Praise").ActiveInHierarchy);
        s.Tap("Switch");
        s.Host.Frame();
        Assert.True(s.Object("Canvas/Praise").ActiveInHierarchy);
        Assert.False(s.Object("Canvas/Words").ActiveInHierarchy);
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.praise"), s.Object("Canvas/Praise/Heading").GetComponent<Text>()!.text);
        Assert.All(PraiseChoice.Keys, k => Assert.Equal(s.Engine.Localisation.Text("praise." + k), s.Object(PraiseRow(k) + "/Name").GetComponent<Text>()!.text));

        // One tap starts the take and the next ends it. No wait is needed between them, as the
        // scripted microphone delivers the whole word anyway.
        s.Tap(PraiseRow("uspjelo") + "/Record");
        s.Tap(PraiseRow("uspjelo") + "/Record");
        var file = FileOf("uspjelo");
        Assert.True(WavFile.Read(file).HasValue);
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.own"), s.Object(PraiseRow("uspjelo") + "/State").GetComponent<Text>()!.text);
        // Only this voice's phrase is replaced: the other voice keeps the app's.
        var code = OwnVoicePage.SpokenLanguageCode();
        // Content.Sound is given the path of the shipped .ogg and answers with the .wav in the
        // data folder. The same question for the other voice must still end in .ogg.
        Assert.Equal(file, s.Engine.Content.Sound(VoiceWiring.ClipPath("uspjelo", code, "Zenski")));
        Assert.EndsWith(".ogg", s.Engine.Content.Sound(VoiceWiring.ClipPath("uspjelo", code, "Muski")));

        // The switch leads back to the colour words.
        s.Tap("Switch");
        Assert.True(s.Object("Canvas/Words").ActiveInHierarchy);
        Assert.False(s.Object("Canvas/Praise").ActiveInHierarchy);

        // Where the games praise, the phrase in the family's voice is the recording.
        s.Tap("Back");
        s.Tap("Home");
        s.Tap("Otkljucavanje vrata");
        var praise = s.Object("Canvas/Sounds/Spoken success/Praise uspjelo").GetComponent<AudioPlayer>()!;
        // The player's clip is resolved through Content.Sound, so this shows which file the door
        // game's praise would really come from.
        Assert.Equal(file, s.Engine.Content.Sound(praise.clip!));
    }

    [Theory]
    [InlineData("1 Hz")]
    [InlineData("a data size larger than the file")]
    [InlineData("a FIFO")]
    public void WhateverLiesAtAPraisePhrasesPathThatIsNoRecordingGivesWayToTheAppsVoice(string what)
    {
        var (s, _) = OpenPage();
        var file = FileOf("bravo");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        HostileWavs.Plant(file, what);
        // The file was planted while the page was already open, so the page is left and opened
        // again to make it look at the folder afresh.
        s.Tap("Back");
        s.Tap("Your voice");
        s.Tap("Switch");
        s.Host.Frame();
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.shipped"), s.Object(PraiseRow("bravo") + "/State").GetComponent<Text>()!.text);
        // A file does lie at the path, but it does not count as a recording, so there is nothing
        // for the page to offer to remove.
        Assert.False(s.Object(PraiseRow("bravo") + "/Remove").GetComponent<Button>()!.interactable);
        Assert.EndsWith(".ogg", s.Engine.Content.Sound(VoiceWiring.ClipPath("bravo", OwnVoicePage.SpokenLanguageCode(), "Zenski")));
    }

    [Fact]
    public void RemovingARecordingBringsBackTheAppsVoice()
    {
        var (s, _) = OpenPage(glas: 1);
        s.Tap(Record("zuta"));
        s.Tap(Record("zuta"));
        var file = FileOf("zuta", "muski");
        Assert.True(File.Exists(file));
        // Checked before the removal, so that the .ogg answer at the end is known to be a change
        // and not what was there all along.
        Assert.Equal(s.Engine.Content.Sound(VoiceWiring.ClipPath("zuta", OwnVoicePage.SpokenLanguageCode(), "Muski")), file);
        s.Tap($"Canvas/Words/First/zuta/Remove");
        Assert.False(File.Exists(file));
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.shipped"), State(s, "zuta"));
        Assert.EndsWith(".ogg", s.Engine.Content.Sound(VoiceWiring.ClipPath("zuta", OwnVoicePage.SpokenLanguageCode(), "Muski")));
    }

    [Fact]
    public void ASilentTakeKeepsNothing()
    {
        // Two seconds of zero samples: the take runs and ends normally, but there is no word in it
        // to keep.
        var (s, _) = OpenPage(new ScriptedMicrophone(new float[Rate * 2]));
        s.Tap(Record("zelena"));
        s.Tap(Record("zelena"));
        Assert.False(File.Exists(FileOf("zelena")));
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.nothingHeard"), State(s, "zelena"));
    }

    [Fact]
    public void AWordCutOffByTheTakesEndIsNotKeptAndSaysSo()
    {
        var (first, _) = OpenPage();
        first.Tap(Record("zelena"));
        first.Tap(Record("zelena"));
        // These bytes are the reference for the end of the test, where comparing contents catches
        // an overwrite that a check for the file's existence would miss.
        var kept = File.ReadAllBytes(FileOf("zelena"));
        // Spoken late: the word is still sounding when the take stops by itself at three seconds.
        var late = Takes.Take(Takes.Word(0.8, -6), 2.5, 3, -50);
        var (s, _) = OpenPage(new ScriptedMicrophone(late));
        s.Tap(Record("zelena"));
        s.Wait(3200);
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.cutOff"), State(s, "zelena"));
        // The state already equals the cut-off text, so this makes sure the two messages really
        // differ in the language in use and a parent can tell them apart.
        Assert.NotEqual(s.Engine.Localisation.Text("ownvoice.nothingHeard"), State(s, "zelena"));
        // The earlier recording stays: half a word would take its place in every game.
        Assert.Equal(kept, File.ReadAllBytes(FileOf("zelena")));
        Assert.True(s.Object("Canvas/Words/First/zelena/Remove").GetComponent<Button>()!.interactable);
    }

    [Theory]
    [InlineData(0, "ownvoice.female", "zenski")]
    [InlineData(1, "ownvoice.male", "muski")]
    public void ThePageNamesTheVoiceItRecordsAndLightsTheMicrophoneOnlyDuringATake(int glas, string slotKey, string folder)
    {
        var (s, _) = OpenPage(glas: glas);
        Assert.Equal(s.Engine.Localisation.Text(slotKey), s.Object("Canvas/Voice").GetComponent<Text>()!.text);
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.hint"), s.Object("Canvas/Status").GetComponent<Text>()!.text);
        var face = s.Object(Record("plava")).GetComponent<Panel>()!;
        // The resting colour is read from the page instead of being written down here, so a change
        // of palette does not break the test.
        var idle = face.colour;
        s.Tap(Record("plava"));
        Assert.NotEqual(idle, face.colour);
        s.Tap(Record("plava"));
        Assert.Equal(idle, face.colour);
        Assert.True(File.Exists(FileOf("plava", folder)));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WithoutAMicrophoneOrADataFolderThePageSaysSoAndRecordsNothing(bool microphone, bool dataFolder)
    {
        // Each row takes away just one of the two. A null microphone makes OpenPage supply the
        // scripted one, and a null dataDir leaves the session without a folder.
        var (s, _) = OpenPage(microphone ? null : new NoMicrophone(), dataDir: dataFolder ? "" : null);
        Assert.Equal(s.Engine.Localisation.Text("ownvoice.noMicrophone"), s.Object("Canvas/Status").GetComponent<Text>()!.text);
        Assert.All(s.Component<OwnVoicePage>().rows, r => Assert.False(r.record!.interactable));
        s.Tap(Record("crvena"));
        s.Tap(Record("crvena"));
        Assert.Empty(Directory.GetFiles(data, "*", SearchOption.AllDirectories));
        // Playing back still says the app's own word, and the way back works.
        s.Tap("Canvas/Words/First/crvena/Play");
        s.Tap("Back");
        Assert.Equal(SceneNames.Settings, s.Scene);
    }

    [Fact]
    public void LeavingThePageFreesTheMicrophoneAndKeepsNoUnfinishedTake()
    {
        var (s, mic) = OpenPage();
        Assert.True(mic.IsOpen);
        // A single tap leaves the take running, so Back interrupts it. A second press would have
        // saved the word instead.
        s.Tap(Record("crvena"));
        s.Tap("Back");
        Assert.Equal(SceneNames.Settings, s.Scene);
        Assert.False(mic.IsOpen);
        Assert.False(File.Exists(FileOf("crvena")));
    }

    [Fact]
    public void TheSpeakingButtonSaysTheRecordingInPlaceOfTheShippedClip()
    {
        var (s, _) = OpenPage();
        s.Tap(Record("zelena"));
        s.Tap(Record("zelena"));
        // The length is read from the saved file because trimming makes it shorter than the 2.8 s
        // script.
        var own = WavFile.Read(FileOf("zelena"))!.Value;
        var ownSeconds = (double)own.Samples.Length / own.SampleRate;
        s.Tap("Back");
        s.Tap("Home");
        s.Tap("Prepoznavanje boja");
        s.Tap("zelena Button");
        var code = OwnVoicePage.SpokenLanguageCode();
        var player = $"AudioScript.zelenaZenski{code}";
        // The player has the same name as for the shipped clip, since a recording replaces the
        // sound behind the player and not the player. Only the time it keeps playing can tell them
        // apart.
        Assert.Equal([player], s.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Select(p => p!.GetValue<string>()));
        // It plays for the recording's length, not the shipped clip's.
        var shipped = ClipDurations.Of(Path.Combine(s.Engine.Content.Root, VoiceWiring.ClipPath("zelena", code, "Zenski")))!.Value;
        // The check below looks 200 ms before the recording's end. With a gap of more than 0.5 s
        // that moment lies at least 0.3 s after the shipped clip would have stopped, so a player
        // still sounding can only be saying the recording.
        Assert.True(ownSeconds > shipped + 0.5, $"the test word ({ownSeconds:F2} s) is too close to the shipped one ({shipped:F2} s)");
        s.Wait((int)(ownSeconds * 1000) - 200);
        Assert.Contains(player, s.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Select(p => p!.GetValue<string>()));
    }
}
