/*
 * Plays the games headlessly and checks which sounds follow a success, in what order and from
 * which clips. Home opens a session with a language, voice and volume; a test then taps or drags
 * its way to a success and passes the session to Heard. Heard advances the clock and returns one
 * group of player names per starting moment, so a test reads the sentence as a list of steps. It
 * has to be called right after the action, because sounds already playing form its first step.
 */
using Duga.Core;
using Duga.Games.Colouring;
using Duga.Games.Dominant;
using Duga.Games.Door;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Games;

/// <summary>
/// What a success says: the colour's name, then the praise or the effect, one after another and never over each
/// other, in the language and voice of the settings, and a praise that changes from one win to the next.
/// </summary>
public sealed class SpokenSuccessTests
{
    /// <summary>
    /// Seconds per step of the clock in Heard; sounds that start within the same 10 ms count as one
    /// step.
    /// </summary>
    private const double Frame = 0.01;

    /// <summary>A playing player's short name: its field ("Slot.correctSound") or its object's name ("Name crvena").</summary>
    private static string Short(string name) => name.Contains('/') ? name[(name.LastIndexOf('/') + 1)..] : name;

    /// <summary>
    /// Runs the clock and notes each sound as it starts, grouped by the frame it started in; fails when a sound
    /// starts while one that started in an earlier frame still plays. Stops once everything has been quiet a second.
    /// </summary>
    private static List<string[]> Heard(Session s, double maxSeconds = 15)
    {
        var steps = new List<string[]>();
        // Names are compared from frame to frame, so a player restarted while it still sounds does
        // not count as a new start.
        var before = s.Playing().Select(Short).ToHashSet();
        if (before.Count > 0)
        {
            steps.Add([.. before.Order()]);
        }
        // NaN stands for "something is sounding"; a number is the time at which the present
        // silence began.
        var quietSince = before.Count == 0 ? 0.0 : double.NaN;
        for (var t = 0.0; t < maxSeconds; t += Frame)
        {
            s.Host.Frame(Frame);
            var now = s.Playing().Select(Short).ToHashSet();
            var started = now.Except(before).Order().ToArray();
            if (started.Length > 0)
            {
                // A sound that ends in the very frame the next one starts is missing from now, so
                // a seamless hand-over passes.
                var still = now.Intersect(before).ToArray();
                Assert.True(still.Length == 0, $"{string.Join(", ", started)} started over {string.Join(", ", still)}");
                steps.Add(started);
            }
            quietSince = now.Count > 0 ? double.NaN : double.IsNaN(quietSince) ? t : quietSince;
            // Silence that began at t = 2.00 ends the loop once t is past 3.00. Reaching
            // maxSeconds ends it too, without failing, and returns the steps so far.
            if (!double.IsNaN(quietSince) && t - quietSince > 1)
            {
                break;
            }
            before = now;
        }
        return steps;
    }

    private static Session Home(string language = "en", int voice = 0, int volume = SoundVolume.Steps)
    {
        var s = Session.Home(("glas", voice), (SoundVolume.Key, volume));
        s.Engine.Localisation.SetLanguage(language);
        return s;
    }

    private static string Clip(Session s, string objectName) =>
        s.Object("Canvas/Sounds/Spoken success/" + objectName).GetComponent<AudioPlayer>()!.clip!;

    private static bool IsPraise(string name) => name.StartsWith("Praise ", StringComparison.Ordinal);

    /// <summary>
    /// Drags the animal that belongs to swatch k + 1, k counting from zero: with secondChoice at 3,
    /// k = 1 takes "Animal 3" to "Swatch 2". The colour comes from the picture the swatch shows.
    /// </summary>
    private static string Dropped(Session s, DominantnaBoja round, int k)
    {
        int[] places = [round.firstChoice, round.secondChoice, round.thirdChoice];
        s.Drag($"Animal {places[k]}", $"Swatch {k + 1}");
        return s.Object($"Swatch {k + 1}").GetComponent<Image>()!.picture!.Name;
    }

    [Fact]
    public void AnAnimalOnItsSwatchSaysTheColourThenChimesAndTheThirdSaysTheColourThePraiseAndTheSuccess()
    {
        var s = Home();
        s.Tap("Dominantna boja");
        var round = s.Component<DominantnaBoja>();
        for (var k = 0; k < 3; k++)
        {
            var colour = Dropped(s, round, k);
            // Heard runs on to a second of silence, so the next drop starts quiet and its first
            // step holds only its own sounds.
            var heard = Heard(s);
            Assert.Equal(k < 2 ? 2 : 3, heard.Count);
            Assert.Equal(["Name " + colour], heard[0]);
            if (k < 2)
            {
                Assert.Equal(["Slot.correctSound"], heard[1]);
            }
            else
            {
                Assert.True(IsPraise(Assert.Single(heard[1])), heard[1][0]);
                Assert.Equal(["Slot.successSound"], heard[2]);
            }
        }
    }

    [Fact]
    public void AFinishedPaintingChimesThenSaysItsColourThenPraises()
    {
        var s = Home();
        s.Tap("Bojanje likova");
        s.Tap("pile");
        s.Tap("BojanjeLikova.centerButton");
        // Stops in the frame the painting ends, so the chime is still there for Heard to report as
        // the first step.
        s.RunUntil(() => s.Component<ApplyColorOnCharacter>().stage == 1000);
        var heard = Heard(s);
        Assert.Equal(3, heard.Count);
        Assert.Equal(["ApplyColorOnCharacter.doneSound"], heard[0]);
        Assert.Equal(["Name " + s.App.odabranaBojaLika], heard[1]);
        Assert.True(IsPraise(Assert.Single(heard[2])), heard[2][0]);
        Assert.Equal("sounds/painted.ogg", s.Component<ApplyColorOnCharacter>().doneSound!.clip);
    }

    [Fact]
    public void TheRightKeyOpensWithTheDoorsSoundThenItsColourThePraiseAndTheCheering()
    {
        var s = Home();
        s.Tap("Otkljucavanje vrata");
        var r = s.Component<OtkljucavanjeVrata>();
        // Picks the key whose colour is the door's; with centerColor equal to it the result is
        // "center". Single throws unless exactly one of the three matches.
        var right = new[] { ("left", r.leftColor), ("center", r.centerColor), ("right", r.rightColor) }.Single(k => k.Item2 == s.App.odabranaBojaVrata).Item1;
        s.Tap($"OtkljucavanjeVrata.{right}Button");
        var heard = Heard(s);
        Assert.Equal(4, heard.Count);
        Assert.Equal(["OtkljucavanjeVrata.doorSound"], heard[0]);
        Assert.Equal(["Name " + s.App.odabranaBojaVrata], heard[1]);
        Assert.True(IsPraise(Assert.Single(heard[2])), heard[2][0]);
        Assert.Equal(["OtkljucavanjeVrata.applauseSound", "OtkljucavanjeVrata.fanfareSound"], heard[3]);
    }

    [Fact]
    public void ThePraiseNeverRepeatsTheOneSaidJustBeforeAndEveryPhraseComesUp()
    {
        var s = Home();
        s.Tap("Otkljucavanje vrata");
        var said = new List<string>();
        for (var door = 0; door < 16; door++)
        {
            var r = s.Component<OtkljucavanjeVrata>();
            var right = new[] { ("left", r.leftColor), ("center", r.centerColor), ("right", r.rightColor) }.Single(k => k.Item2 == s.App.odabranaBojaVrata).Item1;
            s.Tap($"OtkljucavanjeVrata.{right}Button");
            said.Add(Heard(s).SelectMany(step => step).Single(IsPraise));
            s.Hold("Reopen", 1500);
            Assert.Equal(0, s.Component<UnlockDoor>().stage);
        }
        Assert.All(said.Zip(said.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // The distinct praises must be the whole of PraiseChoice.Keys, which sixteen doors can
        // cover only while there are at most sixteen keys.
        Assert.Equal(PraiseChoice.Keys.Select(k => "Praise " + k).Order(), said.Distinct().Order());
    }

    [Theory]
    [InlineData("hr", 1, "HR", "muski")]
    [InlineData("hu", 0, "HU", "zenski")]
    [InlineData("pt", 1, "PT", "muski")]
    public void TheNamesAndThePraiseAreInTheLanguageAndVoiceOfTheSettings(string language, int voice, string code, string folder)
    {
        var s = Home(language, voice);
        s.Tap("Dominantna boja");
        Assert.Equal($"voice/{code}/{folder}/zuta.ogg", Clip(s, "Name zuta"));
        Assert.All(PraiseChoice.Keys, k => Assert.Equal($"voice/{code}/{folder}/{k}.ogg", Clip(s, "Praise " + k)));
        // A clip is only a path on the player, so the file behind it is looked up as well.
        Assert.All(PraiseChoice.Keys, k => Assert.True(File.Exists(s.Engine.Content.Sound($"voice/{code}/{folder}/{k}.ogg")), k));
    }

    [Fact]
    public void WithTheVolumeOffASuccessSaysNothingAndTheRoundStillEnds()
    {
        var s = Home(volume: 0);
        s.Tap("Dominantna boja");
        var round = s.Component<DominantnaBoja>();
        for (var k = 0; k < 3; k++)
        {
            Dropped(s, round, k);
            // Heard begins in silence here and returns after about a second, which gives each drop
            // time to say something if it were going to.
            Assert.Empty(Heard(s));
        }
        Assert.Equal(1000, round.stage);
    }

    [Fact]
    public void LeavingWhileTheSentenceIsUnderWaySaysNoMore()
    {
        var s = Home();
        s.Tap("Otkljucavanje vrata");
        var r = s.Component<OtkljucavanjeVrata>();
        var right = new[] { ("left", r.leftColor), ("center", r.centerColor), ("right", r.rightColor) }.Single(k => k.Item2 == s.App.odabranaBojaVrata).Item1;
        s.Tap($"OtkljucavanjeVrata.{right}Button");
        // Heard is not called before this, so the hold falls within the sentence that the right
        // key has started.
        s.Hold("Back", 1000);
        Assert.Equal("Pocetna", s.Scene);
        Assert.DoesNotContain(Heard(s).SelectMany(step => step), n => n.StartsWith("Name ", StringComparison.Ordinal) || IsPraise(n));
    }
}
