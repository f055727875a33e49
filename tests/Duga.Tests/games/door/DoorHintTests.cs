/*
 * Checks which clip of HintSound answers a tap on the hint. A clip is named by the door's colour
 * followed by voice and language, and is picked when the scene opens, so Door sets the voice
 * preference and the language before entering. Voices then reads the sounding clips back by name.
 */
using Duga.Games.Door;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Games.Door;

/// <summary>The door hint speaks the door's colour, chosen once per door, until the door is unlocked.</summary>
public class DoorHintTests
{
    private static Session Door(int glas, string language)
    {
        var s = Session.Home(("glas", glas));
        s.Engine.Localisation.SetLanguage(language);
        s.Tap("Otkljucavanje vrata");
        return s;
    }

    /// <summary>
    /// The entry "HintSound.chosen" is dropped so that the list holds only names that tell colour,
    /// voice and language.
    /// </summary>
    private static List<string> Voices(Session s) =>
        s.Playing().Where(p => p.StartsWith("HintSound.", StringComparison.Ordinal) && p != "HintSound.chosen").ToList();

    /// <summary>
    /// Voice 0 gives the "Zenski" clips and 1 the "Muski" ones; any other tested value, 2 or -1,
    /// leaves the hint silent.
    /// </summary>
    [Theory]
    [InlineData(0, "es", "ZenskiES")]
    [InlineData(1, "es", "MuskiES")]
    [InlineData(0, "hr", "ZenskiHR")]
    [InlineData(1, "hu", "MuskiHU")]
    [InlineData(0, "pt", "ZenskiPT")]
    [InlineData(1, "fr", "MuskiFR")]
    [InlineData(2, "en", null)]
    [InlineData(-1, "hr", null)]
    public void TheHintSpeaksTheDoorColourInTheVoiceAndLanguage(int glas, string language, string? clip)
    {
        var s = Door(glas, language);
        s.Tap("Hint");
        Assert.Equal(clip is null ? [] : new[] { "HintSound." + s.App.odabranaBojaVrata + clip }, Voices(s));
    }

    [Fact]
    public void TheClipIsChosenOnceAndNotRestarted()
    {
        var s = Door(0, "hr");
        var door = s.App.odabranaBojaVrata;
        // A language change reaches the hint at the next door only.
        s.Engine.Localisation.SetLanguage("fr");
        s.Tap("Hint");
        Assert.Equal(["HintSound." + door + "ZenskiHR"], Voices(s));
        var player = (AudioPlayer)typeof(HintSound).GetField(door + "ZenskiHR")!.GetValue(s.Component<HintSound>())!;
        var length = ClipDurations.Of(s.Engine.Content.Sound(player.clip!))!.Value;
        var started = s.Host.Clock.Now;
        // The length is in seconds and the wait in milliseconds, so this is half the clip. If the
        // second tap restarted a clip of 2 s, it would end after 3 s and miss the range below.
        s.Wait((int)(length * 500));
        s.Tap("Hint");
        s.RunUntil(() => !player.isPlaying);
        Assert.InRange(s.Host.Clock.Now - started, length - 0.05, length + 0.05);

        var round = s.Component<OtkljucavanjeVrata>();
        var keys = new[] { round.leftButton!, round.centerButton!, round.rightButton! };
        var colours = new[] { round.leftColor, round.centerColor, round.rightColor };
        s.Tap(keys[Array.IndexOf(colours, door)].gameObject.Path);
        // Reopening draws a new door, and only now does the switch to French show in the clip's
        // name.
        s.Hold("Reopen", 700);
        s.Tap("Hint");
        Assert.Equal(["HintSound." + s.App.odabranaBojaVrata + "ZenskiFR"], Voices(s));
    }

    [Fact]
    public void TheHintIsSilentOnceTheDoorIsUnlocked()
    {
        var s = Door(0, "en");
        var round = s.Component<OtkljucavanjeVrata>();
        var keys = new[] { round.leftButton!, round.centerButton!, round.rightButton! };
        var colours = new[] { round.leftColor, round.centerColor, round.rightColor };
        Assert.True(s.Object("Hint").ActiveInHierarchy);
        s.Tap(keys[Array.IndexOf(colours, s.App.odabranaBojaVrata)].gameObject.Path);
        // With nothing more to say, the hint leaves the screen.
        Assert.False(s.Object("Hint").ActiveInHierarchy);
        // Tapped at once and again four seconds later, so the silence is checked both early and
        // late in the opening.
        s.Tap("Hint");
        Assert.Empty(Voices(s));
        s.Wait(4000);
        s.Tap("Hint");
        Assert.Empty(Voices(s));
    }
}
