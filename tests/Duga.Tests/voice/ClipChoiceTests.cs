/*
 * Checks which recorded clip a colour button speaks for a given language code and voice setting.
 * The theory drives a whole headless session: it sets up the home screen with a chosen language
 * entry, opens the colour game, taps green and reads the playing list from the "state" command.
 * The facts ask ClipBank and ClipChoice directly, with the AudioScript component taken from a
 * session in which the colour game has been opened.
 */
using System.Text.Json.Nodes;
using Duga.Games.Recognition;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Voice;

/// <summary>
/// The clip a speaking colour button plays follows the "lan" code of the current table exactly, with English
/// for an absent or unknown code, and the voice setting; nothing plays without "lan" or with an unknown voice.
/// </summary>
public class ClipChoiceTests
{
    private static JsonArray Playing(Session s) => s.Send(new JsonObject { ["cmd"] = "state" })["playing"]!.AsArray();

    /// <summary>
    /// An entry that is present but null speaks English, while an absent entry (present is false)
    /// is silent for both voices. Codes are matched without trimming or case folding, so "hr", "
    /// HR" and "HR " end in English.
    /// </summary>
    [Theory]
    [InlineData("HU", true, 0, "zelenaZenskiHU")]
    [InlineData("HU", true, 1, "zelenaMuskiHU")]
    [InlineData("HR", true, 0, "zelenaZenskiHR")]
    [InlineData("HR", true, 1, "zelenaMuskiHR")]
    [InlineData("PT", true, 1, "zelenaMuskiPT")]
    [InlineData("ES", true, 0, "zelenaZenskiES")]
    [InlineData("FR", true, 1, "zelenaMuskiFR")]
    [InlineData("EN", true, 0, "zelenaZenskiEN")]
    [InlineData(null, true, 0, "zelenaZenskiEN")]
    [InlineData(null, true, 1, "zelenaMuskiEN")]
    [InlineData("hr", true, 0, "zelenaZenskiEN")]
    [InlineData("", true, 1, "zelenaMuskiEN")]
    [InlineData(" HR", true, 0, "zelenaZenskiEN")]
    [InlineData("HR ", true, 1, "zelenaMuskiEN")]
    [InlineData("DE", true, 0, "zelenaZenskiEN")]
    [InlineData("HU", true, 2, null)]
    [InlineData("HU", true, -1, null)]
    [InlineData(null, false, 0, null)]
    [InlineData(null, false, 1, null)]
    public void TheSpeakingButtonPlaysTheChosenClip(string? lan, bool present, int glas, string? expected)
    {
        var s = TestContent.Home(TestContent.WithLanguageEntry(lan, present), ("glas", glas));
        s.Tap("Prepoznavanje boja");
        s.Tap("zelena Button");
        var playing = Playing(s).Select(p => p!.GetValue<string>()).ToArray();
        // The whole list is compared, so a second clip sounding alongside the right one fails too,
        // and a null expectation demands an empty list.
        Assert.Equal(expected is null ? [] : ["AudioScript." + expected], playing);
    }

    [Fact]
    public void TheChoiceIsTheSameEachTimeAndTouchesNoPlayer()
    {
        var s = Session.Home();
        s.Tap("Prepoznavanje boja");
        var audio = s.Component<AudioScript>();
        var bank = ClipBank.Of(audio, "plava");
        var first = ClipChoice.Choose(bank, "PT", VoiceKind.Male);
        Assert.Same(audio.plavaMuskiPT, first);
        // This has to be checked before Play below, as it shows that choosing alone started
        // nothing.
        Assert.False(bank.AnyPlaying);
        first!.Play();
        // Whether a clip plays does not steer the choice.
        Assert.Same(first, ClipChoice.Choose(bank, "PT", VoiceKind.Male));
        Assert.Same(audio.plavaZenskiEN, ClipChoice.Choose(bank, "pt", VoiceKind.Female));
        // One choice was made before Play and two after it, yet only the first clip sounds: the
        // later choices neither stopped it nor started another.
        Assert.Equal([first], bank.Players.Where(p => p!.isPlaying));
    }

    [Fact]
    public void EachColourBankHoldsItsTwelveRecordedClips()
    {
        var s = Session.Home();
        s.Tap("Prepoznavanje boja");
        var audio = s.Component<AudioScript>();
        foreach (var key in Duga.Core.Colours.Keys)
        {
            var bank = ClipBank.Of(audio, key);
            // Six language codes times two voices gives twelve.
            Assert.Equal(12, bank.Players.Count);
            for (var i = 0; i < ClipBank.LanguageCodes.Count; i++)
            {
                var code = ClipBank.LanguageCodes[i];
                Assert.Equal($"voice/{code}/zenski/{key}.ogg", bank.Clip(i, VoiceKind.Female)!.clip);
                Assert.Equal($"voice/{code}/muski/{key}.ogg", bank.Clip(i, VoiceKind.Male)!.clip);
                // A duration comes back only if the path leads to a sound whose length can be
                // read, which the name checks above cannot show.
                Assert.NotNull(ClipDurations.Of(s.Engine.Content.Sound(bank.Clip(i, VoiceKind.Male)!.clip!)));
            }
        }
    }
}
