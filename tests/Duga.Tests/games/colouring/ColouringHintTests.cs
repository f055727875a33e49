/*
 * Checks when the hint on the colouring screen speaks and which clip it picks. Painting opens the
 * screen with a voice number and a language; the tests then tap the hint before, during or after a
 * painting and read the result through Voices. Since the finished painting speaks too, a test of
 * the painted state waits for stage 1000 and then for SentenceOver before it taps. Clip fields are
 * named by colour, voice and language, and the expected names are put together the same way.
 */
using Duga.Games.Colouring;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Games.Colouring;

/// <summary>The hint speaks white before a colour is chosen, nothing while painting, and the colour once painted.</summary>
public class ColouringHintTests
{
    private static Session Painting(int glas, string language)
    {
        var s = Session.Home(("glas", glas));
        s.Engine.Localisation.SetLanguage(language);
        s.Tap("Bojanje likova");
        s.Tap("macka");
        return s;
    }

    /// <summary>
    /// Keeps only the players held in fields of BojanjeLikova, which leaves out the character's
    /// sound, the spray and the others from ApplyColorOnCharacter.
    /// </summary>
    private static List<string> Voices(Session s) => s.Playing().Where(p => p.StartsWith("BojanjeLikova.", StringComparison.Ordinal)).ToList();

    /// <summary>Runs until the finished painting has said all it says (chime, name, praise).</summary>
    private static void SentenceOver(Session s) => s.RunUntil(() => s.Component<ApplyColorOnCharacter>().spoken is not { Busy: true });

    private static double Duration(Session s, AudioPlayer p) => ClipDurations.Of(s.Engine.Content.Sound(p.clip!))!.Value;

    /// <summary>
    /// Voice 0 gives the Zenski clips, while 1 and 2 both give the Muski ones.
    /// </summary>
    [Theory]
    [InlineData(0, "hr", "ZenskiHR")]
    [InlineData(1, "hr", "MuskiHR")]
    [InlineData(0, "hu", "ZenskiHU")]
    [InlineData(1, "pt", "MuskiPT")]
    [InlineData(2, "es", "MuskiES")]
    [InlineData(0, "fr", "ZenskiFR")]
    [InlineData(1, "en", "MuskiEN")]
    public void BeforeDuringAndAfterThePainting(int glas, string language, string clip)
    {
        var s = Painting(glas, language);
        var choice = s.Component<BojanjeLikova>();
        s.Tap("Hint");
        Assert.Equal(["BojanjeLikova.bijela" + clip], Voices(s));

        s.Wait(1000);
        Assert.Empty(Voices(s));
        // Read before the tap; the clip expected at the end is this colour with the suffix added,
        // such as "crvenaZenskiHR".
        var colour = choice.rightColor;
        s.Tap("BojanjeLikova.rightButton");
        s.Wait(500);
        s.Tap("Hint");
        Assert.Empty(Voices(s));

        s.RunUntil(() => s.Component<ApplyColorOnCharacter>().stage == 1000);
        // While the finished painting's chime, name and praise are said, the hint keeps quiet rather than talk over them.
        s.Tap("Hint");
        Assert.Empty(Voices(s));
        SentenceOver(s);
        s.Tap("Hint");
        Assert.Equal(["BojanjeLikova." + colour + clip], Voices(s));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATapWhileTheClipPlaysDoesNotRestartIt(bool painted)
    {
        var s = Painting(0, "en");
        var choice = s.Component<BojanjeLikova>();
        if (painted)
        {
            s.Tap("BojanjeLikova.leftButton");
            s.RunUntil(() => s.Component<ApplyColorOnCharacter>().stage == 1000);
            SentenceOver(s);
        }
        var clip = painted ? choice.leftColor + "ZenskiEN" : "bijelaZenskiEN";
        // The colours on offer are drawn at random, so the field can only be looked up by its name
        // at run time.
        var player = (AudioPlayer)typeof(BojanjeLikova).GetField(clip)!.GetValue(choice)!;
        s.Tap("Hint");
        var started = s.Host.Clock.Now;
        var length = Duration(s, player);
        // Half the clip's length, in milliseconds. A restart by the second tap would make the
        // player stop at 1.5 times the length, outside the range checked below.
        s.Wait((int)(length * 500));
        s.Tap("Hint");
        s.RunUntil(() => !player.isPlaying);
        Assert.InRange(s.Host.Clock.Now - started, length - 0.05, length + 0.05);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(0, true)]
    public void AWhiteClipStillSoundingSilencesOnlyTheMaleColourName(int glas, bool speaks)
    {
        var s = Painting(glas, "en");
        var choice = s.Component<BojanjeLikova>();
        s.Tap("BojanjeLikova.centerButton");
        s.RunUntil(() => s.Component<ApplyColorOnCharacter>().stage == 1000);
        SentenceOver(s);
        // The word for white from an earlier tap, still sounding (in the voice of the setting, in another language).
        (glas == 0 ? choice.bijelaZenskiHU : choice.bijelaMuskiHU)!.Play();
        s.Tap("Hint");
        var voice = glas == 0 ? "Zenski" : "Muski";
        var expected = new List<string> { "BojanjeLikova.bijela" + voice + "HU" };
        if (speaks)
        {
            expected.Add("BojanjeLikova." + choice.centerColor + voice + "EN");
        }
        // Both sides are sorted, as only the set of sounds matters.
        Assert.Equal(expected.Order(), Voices(s).Order());
    }

    [Fact]
    public void AWhiteClipOfTheOtherVoiceDoesNotHoldBackTheWhiteHint()
    {
        var s = Painting(1, "en");
        var choice = s.Component<BojanjeLikova>();
        choice.bijelaZenskiEN!.Play();
        s.Tap("Hint");
        // Contains, because the other voice's clip may still be sounding beside it.
        Assert.Contains("BojanjeLikova.bijelaMuskiEN", Voices(s));
        // ... while a white clip of its own voice, in any language, does.
        s.RunUntil(() => !choice.bijelaMuskiEN!.isPlaying);
        // The English clip has ended by now, so if it sounds after the next tap, that tap started
        // it.
        choice.bijelaMuskiFR!.Play();
        s.Tap("Hint");
        Assert.DoesNotContain("BojanjeLikova.bijelaMuskiEN", Voices(s));
    }
}
