/*
 * Drives the colour recognition screen through taps and timed holds, then checks which colour is
 * shown and which voice clips sound. Enter stores the enabled colours and the text setting before
 * it opens the screen, because the tests expect both to be in force on arrival. Shown then reads
 * the picture and Playing the sound. Stepping and speaking are tested apart, since a speaking
 * button does not depend on the colour shown.
 */
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Games.Recognition;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Games.Recognition;

public class RecognitionTests
{
    /// <summary>
    /// Writes an explicit 1 or 0 for every key, so no colour rests on a default: Only("plava")
    /// turns plava on and the others off, and Only() turns them all off.
    /// </summary>
    private static (string, int)[] Only(params string[] keys) =>
        Colours.Keys.Select(k => (k, keys.Contains(k) ? 1 : 0)).ToArray();

    private static Session Enter(string[] colours, int tekst = 1)
    {
        var s = Session.Home([.. Only(colours), ("tekst", tekst)]);
        s.Tap("Prepoznavanje boja");
        Assert.Equal("Prepoznavanje boja", s.Scene);
        return s;
    }

    /// <summary>The colour whose layer is shown; checks that exactly one is, and that the labels follow the text setting.</summary>
    private static string Shown(Session s, bool textOn)
    {
        var screen = s.Component<PrepoznavanjeBoja>();
        var layers = Colours.Keys.Where(k => s.Object(k + " Canvas").GetComponent<CanvasLayer>()!.shown).ToArray();
        var key = Assert.Single(layers);
        foreach (var k in Colours.Keys)
        {
            var label = s.Object(k + " Text").GetComponent<Text>()!;
            Assert.Equal(textOn && k == key, label.shown);
        }
        // Ties the component's index to the layer seen, so the two cannot drift apart unnoticed.
        Assert.Equal(key, screen.ActiveColors[screen.activeColor]);
        return key;
    }

    /// <summary>
    /// Each row's expected list begins with the colour shown on entry, so five entries take four
    /// holds. The order in which colours are enabled does not matter: ruzicasta, crvena, zuta still
    /// starts at crvena and wraps back to it after ruzicasta.
    /// </summary>
    public static TheoryData<string[], int, string[]> Cycles => new()
    {
        { ["zuta"], 1, ["zuta", "zuta", "zuta"] },
        { ["ruzicasta", "crvena", "zuta"], 1, ["crvena", "zuta", "ruzicasta", "crvena", "zuta"] },
        { ["ruzicasta", "crvena", "zuta"], 0, ["crvena", "zuta", "ruzicasta", "crvena"] },
        { [.. Colours.Keys], 1, [.. Colours.Keys, "crvena", "plava"] },
        { [.. Colours.Keys], 0, [.. Colours.Keys, "crvena"] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void EachHeldPressStepsToTheNextEnabledColourAndWraps(string[] enabled, int tekst, string[] expected)
    {
        var s = Enter(enabled, tekst);
        var seen = new List<string> { Shown(s, tekst == 1) };
        for (var i = 1; i < expected.Length; i++)
        {
            s.Hold("Next colour", 700);
            seen.Add(Shown(s, tekst == 1));
        }
        Assert.Equal(expected, seen);
        // The count must still equal the enabled colours after the stepping has wrapped.
        Assert.Equal(enabled.Length, s.Component<PrepoznavanjeBoja>().numberOfColors);
    }

    [Fact]
    public void TheLabelShowsTheColourNameInTheInterfaceLanguage()
    {
        var s = Enter(["plava"]);
        // The language changes while the screen is open, so the label has to follow without
        // entering again.
        s.Engine.Localisation.SetLanguage("hr");
        Assert.Equal("Plava", s.Object("plava Text").GetComponent<Text>()!.text);
        s.Engine.Localisation.SetLanguage("hu");
        Assert.Equal("Kék", s.Object("plava Text").GetComponent<Text>()!.text);
    }

    [Fact]
    public void AShortPressDoesNothingAndALongOneStepsOnce()
    {
        var s = Enter([.. Colours.Keys]);
        s.Hold("Next colour", 300);
        Assert.Equal("crvena", Shown(s, true));
        // Far longer than the 700 ms that is enough for a step elsewhere, so a hold that repeated
        // would have gone past plava.
        s.Hold("Next colour", 4000);
        Assert.Equal("plava", Shown(s, true));
    }

    [Fact]
    public void ReenteringStartsAtTheFirstColourAgain()
    {
        var s = Enter(["plava", "zelena", "narancasta"]);
        // Two holds reach the last of the three colours, so a position kept from this visit would
        // show narancasta, not plava, on return.
        s.Hold("Next colour", 700);
        s.Hold("Next colour", 700);
        Assert.Equal("narancasta", Shown(s, true));
        s.Hold("Back", 700);
        Assert.Equal("Pocetna", s.Scene);
        s.Tap("Prepoznavanje boja");
        Assert.Equal("plava", Shown(s, true));
    }

    [Fact]
    public void WithNoColourTheScreenHandsOverToThePopUp()
    {
        // Enter cannot be used here, as it asserts that the recognition screen opened.
        var s = Session.Home(Only());
        s.Tap("Prepoznavanje boja");
        Assert.Equal("PocetnaPopUp1", s.Scene);
    }

    /// <summary>
    /// Asks the running session for its state and returns the sounding clips as component and field
    /// name, such as AudioScript.zutaMuskiPT.
    /// </summary>
    private static string[] Playing(Session s) =>
        s.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray().Select(p => p!.GetValue<string>()).ToArray();

    [Theory]
    [MemberData(nameof(GameSession.EveryColour), MemberType = typeof(GameSession))]
    public void ANameStillSoundingIsNotStartedAgainWhateverTheVoice(string colour)
    {
        var s = Enter([.. Colours.Keys]);
        var audio = s.Component<AudioScript>();
        // The clip's field is looked up by its composed name, so renaming the AudioScript fields
        // breaks this test at run time, not at compile time.
        var clip = (AudioPlayer)typeof(AudioScript).GetField(colour + "ZenskiEN")!.GetValue(audio)!;
        var length = ClipDurations.Of(s.Engine.Content.Sound(clip.clip!))!.Value;
        var button = colour + " Button";
        s.Tap(button);
        // The clip started at the latest now.
        var start = s.Host.Clock.Now;
        Assert.Equal([$"AudioScript.{colour}ZenskiEN"], Playing(s));
        // Another voice while it still sounds: nothing, since any clip of the colour counts.
        s.App.glas = 1;
        s.Tap(button);
        Assert.Equal([$"AudioScript.{colour}ZenskiEN"], Playing(s));
        s.App.glas = 0;
        s.Tap(button);
        // Had a later tap restarted it, it would still sound past its length from the first tap.
        s.Wait((int)Math.Ceiling((start + length - s.Host.Clock.Now) * 1000) + 20);
        Assert.Empty(Playing(s));
        s.Tap(button);
        Assert.Equal([$"AudioScript.{colour}ZenskiEN"], Playing(s));
    }

    [Fact]
    public void TwoColoursSoundTogether()
    {
        var s = Enter([.. Colours.Keys]);
        s.Tap("crvena Button");
        s.Tap("plava Button");
        // Sorted, so the test does not depend on the order in which the clips are reported.
        Assert.Equal(["AudioScript.crvenaZenskiEN", "AudioScript.plavaZenskiEN"], Playing(s).Order());
    }

    [Fact]
    public void MaleVoiceInPortugueseSpeaksTheMalePortugueseClip()
    {
        var s = Enter([.. Colours.Keys]);
        s.Engine.Localisation.SetLanguage("pt");
        // Language and voice both change after the screen has opened, so the clip must be chosen
        // at the tap.
        s.App.glas = 1;
        s.Tap("zuta Button");
        Assert.Equal(["AudioScript.zutaMuskiPT"], Playing(s));
    }

    [Fact]
    public void TheSpeakingButtonsWorkWhicheverColoursAreEnabled()
    {
        // The buttons do not follow the stepping: every colour speaks even with only one shown.
        var s = Enter(["zelena"]);
        s.Tap("ruzicasta Button");
        Assert.Equal(["AudioScript.ruzicastaZenskiEN"], Playing(s));
        Assert.Equal("zelena", Shown(s, true));
    }
}
