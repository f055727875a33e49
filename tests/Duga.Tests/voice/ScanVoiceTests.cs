/*
 * Checks what is heard as scanning moves the focus from control to control. Scanning builds a
 * Session whose audio is a RecordingAudio, which keeps the paths of the clips opened; Open
 * attaches a ScanLog that pairs each landing with the last of those paths. Running the host's
 * frames moves the simulated clock and so the focus, and the tests compare the pairs with the
 * expected clips or look at the focus after a set time. The audio field is filled while a Session
 * is being made, so Scanning has to come before anything that reads it.
 */
using System.Text.Json.Nodes;
using Duga.Games.Door;
using Duga.Headless;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Voice;

/// <summary>
/// With scanning on, the focus says where it lands: a colour's name, by the games' clip choice, on a control that
/// shows a colour, a soft step sound on any other; and the next step never cuts a name short.
/// </summary>
public sealed class ScanVoiceTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("duga-scanvoice-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// Null until Scanning has made a session; a second session in the same test would replace it.
    /// </summary>
    private RecordingAudio? audio;

    private Session Scanning(params (string Key, int Value)[] prefs)
    {
        // The values are set in order, so a caller's pair overrides a default: ("scanning", 0)
        // comes after ("scanning", 1) and wins.
        var store = new PreferenceStore();
        foreach (var (k, v) in (IEnumerable<(string, int)>)[("isFirstTime", 0), ("scanning", 1), .. prefs])
        {
            store.SetInt(k, v);
        }
        return new Session(new HeadlessOptions { Prefs = store, DataDir = data, Audio = clock => audio = new RecordingAudio(clock) });
    }

    private static string? Focused(Session s) => s.Engine.Focus.Focused?.Name;

    /// <summary>The content path (from "voice/" or "sounds/") of the last clip opened.</summary>
    private string LastOpened()
    {
        var path = audio!.Opened[^1].Replace('\\', '/');
        // The later of the two folder names counts, so a "/voice/" higher up in the path does no
        // harm: ".../content/voice/EN/zenski/plava.ogg" becomes "voice/EN/zenski/plava.ogg". With
        // neither present the index is -1 and the whole path is returned.
        var at = Math.Max(path.LastIndexOf("/voice/", StringComparison.Ordinal), path.LastIndexOf("/sounds/", StringComparison.Ordinal));
        return path[(at + 1)..];
    }

    /// <summary>Opens the screen and notes, from its first frame on, where each step lands and the clip opened there.</summary>
    private ScanLog Open(Session s, string scene)
    {
        // The log is attached before the scene loads, and whatever it noted during loading and the
        // first frame is dropped, so a test counts its steps from an empty list.
        var log = ScanLog.On(s.Engine, LastOpened);
        s.Engine.LoadScene(scene);
        s.Host.Frame();
        log.Steps.Clear();
        return log;
    }

    private List<(string Control, string? Clip)> Heard(Session s, string scene, int steps)
    {
        var log = Open(s, scene);
        log.RunUntil(s.Host, steps);
        return log.Steps;
    }

    [Theory]
    [InlineData(0, "zenski")]
    [InlineData(1, "muski")]
    public void EachSpeakingButtonSaysItsColourAndTheOtherControlsTheStepSound(int glas, string voice)
    {
        var s = Scanning(("glas", glas));
        var code = OwnVoicePage.SpokenLanguageCode();
        // Eight steps are one round of the screen: two controls without a colour and the six
        // colour buttons.
        var heard = Heard(s, "Prepoznavanje boja", 8);
        string[] colours = ["crvena", "plava", "zelena", "zuta", "narancasta", "ruzicasta"];
        (string, string?)[] expected =
        [
            ("Back", ScanVoice.StepSound),
            ("Next colour", ScanVoice.StepSound),
            .. colours.Select(c => (c + " Button", (string?)$"voice/{code}/{voice}/{c}.ogg")),
        ];
        // The lists are compared in order, so this also fixes the order in which the focus visits
        // the controls.
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void TheKeysSayTheColoursTheRoundDrew()
    {
        var s = Scanning();
        var code = OwnVoicePage.SpokenLanguageCode();
        // ToDictionary throws on a repeated key, so the six steps must land on six differently
        // named controls.
        var heard = Heard(s, "Otkljucavanje vrata", 6).ToDictionary(h => h.Control, h => h.Clip);
        // The round draws its colours itself, so the expected clips are read from its component
        // instead of being written out here.
        var round = s.Component<OtkljucavanjeVrata>();
        Assert.Equal($"voice/{code}/zenski/{round.leftColor}.ogg", heard["Left"]);
        Assert.Equal($"voice/{code}/zenski/{round.centerColor}.ogg", heard["Center"]);
        Assert.Equal($"voice/{code}/zenski/{round.rightColor}.ogg", heard["Right"]);
        Assert.Equal(ScanVoice.StepSound, heard["Hint"]);
    }

    [Fact]
    public void CarryingAnAnimalTheFocusSaysTheSwatchItIsOverButNeverTheAnimalsOwnColour()
    {
        var s = Scanning();
        var log = Open(s, "dominantna_boja");
        // The third landing is the first animal. It shows a colour, but naming it would give the
        // answer away, so the step sound is expected.
        log.RunUntil(s.Host, 3);
        Assert.Equal("Animal 1", log.Steps[^1].Control);
        Assert.Equal(ScanVoice.StepSound, log.Steps[^1].Heard);
        s.Send(new JsonObject { ["cmd"] = "key", ["key"] = "activate", ["ms"] = 0 });
        Assert.True(s.Engine.Focus.Carrying);
        var code = OwnVoicePage.SpokenLanguageCode();
        // Landings from before the pick-up would fail the loop below, which takes each logged
        // control for a slot.
        log.Steps.Clear();
        // The first slot is where the animal went on being picked up; then each step carries it on.
        log.RunUntil(s.Host, 4);
        // The animal starts at Slot 1, so the first step goes to Slot 2, and after Slot 3 the
        // focus wraps round.
        Assert.Equal(["Slot 2", "Slot 3", "Slot 1", "Slot 2"], log.Controls.TakeLast(4));
        foreach (var (slot, clip) in log.Steps)
        {
            // The slot's last character is its number, so "Slot 2" is looked up as "Swatch 2";
            // this holds for single digits. The picture's name is the colour key in the clip's
            // path.
            var swatch = s.Object("Swatch " + slot[^1]).GetComponent<Image>()!.picture!.Name;
            Assert.Equal($"voice/{code}/zenski/{swatch}.ogg", clip);
        }
    }

    [Fact]
    public void TheSettingsColourSwitchesSayTheirColours()
    {
        var s = Scanning();
        var code = OwnVoicePage.SpokenLanguageCode();
        var log = Open(s, "Postavke");
        // The switches share the name "Toggle"; the parent's name tells which colour one belongs
        // to, and leaves out switches that are not about a colour.
        var toggles = s.Engine.Focus.Candidates().Where(o => o.Name == "Toggle" && Duga.Core.Colours.Keys.Contains(o.Parent!.Name)).ToList();
        Assert.Equal(6, toggles.Count);
        // One step for each candidate takes the focus once round the page.
        log.RunUntil(s.Host, s.Engine.Focus.Candidates().Count);
        var said = log.Steps.Where(p => p.Control == "Toggle").Select(p => p.Heard).ToList();
        Assert.Equal(toggles.Select(t => (string?)$"voice/{code}/zenski/{t.Parent!.Name}.ogg"), said);
    }

    [Fact]
    public void TheFamilysOwnRecordingIsSaidAndTheNextStepWaitsForAllOfIt()
    {
        var code = OwnVoicePage.SpokenLanguageCode();
        // The place where the store keeps a recording: under the data folder, with .wav where the
        // shipped clips have .ogg.
        var own = Path.Combine(data, "voice", code, "zenski", "crvena.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(own)!);
        // Two seconds of a soft tone: far longer than the step.
        var samples = Enumerable.Range(0, 96000).Select(i => 0.2f * MathF.Sin(i * 0.05f)).ToArray();
        File.WriteAllBytes(own, WavFile.Encode(samples, 48000));

        var s = Scanning(("scanMs", 300));
        var log = Open(s, "Prepoznavanje boja");
        log.RunUntil(s.Host, 3);
        Assert.Equal("crvena Button", Focused(s));
        // The full path is compared, since a shortened one would not show that the clip came from
        // the data folder.
        Assert.Equal(own, audio!.Opened[^1]);
        // 1.9 s is more than six steps of 300 ms but still inside the two-second clip; the 0.2 s
        // that follow pass its end.
        s.Host.Run(1.9);
        Assert.Equal("crvena Button", Focused(s));
        s.Host.Run(0.2);
        Assert.Equal("plava Button", Focused(s));
    }

    [Fact]
    public void AShippedNameLongerThanTheStepIsNotCutAndAShortSoundDoesNotSlowTheSteps()
    {
        var s = Scanning(("scanMs", 200));
        var log = Open(s, "Prepoznavanje boja");
        log.RunUntil(s.Host, 1);
        var landed = s.Host.Clock.Now;
        Assert.Equal("Back", Focused(s));
        // The step sound is shorter than the step: the steps keep their pace.
        s.Host.Run(0.25);
        Assert.Equal("Next colour", Focused(s));
        s.Host.Run(0.2);
        Assert.Equal("crvena Button", Focused(s));
        var name = ClipDurations.Of(audio!.Opened[^1])!.Value;
        Assert.True(name > 0.4, $"the clip lasts {name} s, not much longer than the step");
        // Together with the 0.05 s already spent on crvena this comes to about the clip's length,
        // and the next 0.1 s goes past it.
        s.Host.Run(name - 0.05);
        Assert.Equal("crvena Button", Focused(s));
        s.Host.Run(0.1);
        Assert.Equal("plava Button", Focused(s));
        // The runs add up to 0.5 s plus the clip, so this also keeps the clip below about 1.5 s.
        Assert.True(s.Host.Clock.Now - landed < 2);
    }

    [Fact]
    public void WithoutScanningTheKeyboardFocusSaysNothing()
    {
        var s = Scanning(("scanning", 0));
        s.Tap("Prepoznavanje boja");
        // Counted after the tap, so that a sound made by opening the screen is not taken for one
        // made by the focus.
        var opened = audio!.Opened.Count;
        for (var i = 0; i < 3; i++)
        {
            s.Send(new JsonObject { ["cmd"] = "key", ["key"] = "next", ["ms"] = 0 });
        }
        // Three presses pass Back and Next colour and end on a colour's button, which would have
        // spoken had scanning been on.
        Assert.Equal("crvena Button", Focused(s));
        Assert.Equal(opened, audio.Opened.Count);
    }
}
