/*
 * Checks the game in which three animals are dragged onto swatches of their colour. Enter opens
 * the game from the home screen with a set number of colours; Round reads the current round, whose
 * colours and places tell a test which animal belongs on which swatch, and PlayRound completes it.
 * Pointer and Key send input commands for the cases a plain drag cannot express. The colour index,
 * Slot.counter and the dragged object are static, not tied to a round, so tests read them straight
 * after the action concerned.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Games.Dominant;
using Duga.Headless;
using Duga.Platform;
using Duga.Scenes;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Games.Dominant;

public class DominantTests
{
    /// <summary>
    /// Writes a 1 or a 0 for each colour, so that the number enabled does not hang on any default.
    /// </summary>
    private static (string, int)[] First(int count) => Colours.Keys.Select((k, i) => (k, i < count ? 1 : 0)).ToArray();

    private static Session Enter(int colours, params (string, int)[] more)
    {
        var s = TestContent.Home(ContentPaths.Default(), [.. First(colours), .. more]);
        s.Tap("Dominantna boja");
        Assert.Equal("dominantna_boja", s.Scene);
        return s;
    }

    private static DominantnaBoja Round(Session s) => s.Component<DominantnaBoja>();

    private static string[] Colours3(DominantnaBoja r) => [r.colorToHide1, r.colorToHide2, r.colorToHide3];

    /// <summary>
    /// Entry k is the place of the animal for swatch k + 1: 3, 1, 2 puts the first swatch's animal
    /// at place 3.
    /// </summary>
    private static int[] Places(DominantnaBoja r) => [r.firstChoice, r.secondChoice, r.thirdChoice];

    private static AudioPlayer Player(Session s, string name) => s.Object(name).GetComponent<AudioPlayer>()!;

    private static bool AnyPlaying(Session s) => new[] { "Success", "Correct", "Wrong" }.Any(n => Player(s, n).isPlaying);

    private static void WaitForQuiet(Session s)
    {
        // Gives up after 100 waits of 100 ms, ten seconds, and the assert then fails.
        for (var i = 0; i < 100 && AnyPlaying(s); i++)
        {
            s.Wait(100);
        }
        Assert.False(AnyPlaying(s));
    }

    private static RectF RectOf(Session s, string name) => CanvasGeometry.Absolute(s.Object(name));

    /// <summary>Back where it started, to well under a pixel (positions go through the camera in floats).</summary>
    private static void AtStart(RectF start, Session s, string name)
    {
        var now = RectOf(s, name);
        Assert.True(Vector2.Distance(start.Centre, now.Centre) < 0.01f && Math.Abs(start.W - now.W) < 0.01f, $"{name} is at {now}, not {start}");
    }

    [Fact]
    public void RoundIndexMovesByTwoPerRoundAndOneMoreForTheNextColoursHold()
    {
        var s = Enter(4);
        var first = Round(s);
        Assert.Equal(1, first.stage);
        // Entries 0, 1 and 2 were read and the index rests on the last of them. The hold adds one,
        // so the next round reads 3, 0 and 1 of the four and rests on 1.
        Assert.Equal(2, LearnNextColorsForThirdGame.activeColor);
        Assert.Equal(first.activeColors.Take(3), Colours3(first));
        Assert.Equal(Colours.Keys.Take(4).Order(), first.activeColors.Order());

        s.Hold("Next colours", 900);
        var next = Round(s);
        // A new component means the scene was loaded again.
        Assert.NotSame(first, next);
        Assert.Equal(new[] { next.activeColors[3], next.activeColors[0], next.activeColors[1] }, Colours3(next));
        Assert.Equal(1, LearnNextColorsForThirdGame.activeColor);
    }

    [Fact]
    public void ARestartAfterACompletedRoundReadsOnFromTheThirdColour()
    {
        var s = Enter(4);
        Assert.False(s.Object("Again").ActiveInHierarchy);
        PlayRound(s);
        Assert.True(s.Object("Again").ActiveInHierarchy);
        s.Hold("Again", 700);
        var next = Round(s);
        Assert.Equal(1, next.stage);
        // No extra step is added here, so the round starts on the index left at 2 and reads 2, 3
        // and 0, ending on 0.
        Assert.Equal(new[] { next.activeColors[2], next.activeColors[3], next.activeColors[0] }, Colours3(next));
        Assert.Equal(0, LearnNextColorsForThirdGame.activeColor);
    }

    /// <summary>
    /// Entries wrap round at the number of colours: with two, the round reads 0, 1, 0 and leaves
    /// the index at 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 0, 0 }, 0)]
    [InlineData(2, new[] { 0, 1, 0 }, 0)]
    [InlineData(3, new[] { 0, 1, 2 }, 2)]
    [InlineData(6, new[] { 0, 1, 2 }, 2)]
    public void FewColoursRepeatCyclically(int colours, int[] entries, int indexAfter)
    {
        // Fewer than four colours are reached only by loading the scene directly.
        var s = TestContent.Home(ContentPaths.Default(), First(colours));
        s.Engine.LoadScene("dominantna_boja");
        // The scene is loaded during the frame, so nothing can be read from it before.
        s.Host.Frame();
        var r = Round(s);
        Assert.Equal(entries.Select(i => r.activeColors[i]), Colours3(r));
        Assert.Equal(indexAfter, LearnNextColorsForThirdGame.activeColor);
        ShowsItsColours(s, r);
    }

    [Fact]
    public void AnIndexLeftHighByMoreColoursWrapsBeforeReading()
    {
        var s = Enter(6);
        s.Hold("Next colours", 900);
        // The first round left 2, the hold made it 3, and the second round read 3, 4 and 5.
        Assert.Equal(5, LearnNextColorsForThirdGame.activeColor);
        s.Hold("Back", 700);
        s.App.SetEnabled("narancasta", false);
        s.App.SetEnabled("ruzicasta", false);
        s.Tap("Dominantna boja");
        var r = Round(s);
        Assert.Equal(r.activeColors.Take(3), Colours3(r));
        // The index of 5 lies beyond the four colours left, and the round must start again at
        // entry 0; the remainder, 1, would give other colours.
        Assert.Equal(2, LearnNextColorsForThirdGame.activeColor);
    }

    /// <summary>Every swatch shows its colour and the animal of that colour stands at the swatch's animal place.</summary>
    private static void ShowsItsColours(Session s, DominantnaBoja r)
    {
        var colours = Colours3(r);
        var places = Places(r);
        for (var k = 0; k < 3; k++)
        {
            Assert.Equal(colours[k], s.Object($"Swatch {k + 1}").GetComponent<Image>()!.picture!.Name);
            Assert.Equal(Colours.AnimalOf(colours[k]), s.Object($"Animal {places[k]}").GetComponent<Image>()!.picture!.Name);
        }
    }

    [Fact]
    public void AnimalPlacesAreAPermutationAndEveryOrderComes()
    {
        var orders = new HashSet<string>();
        var firstSwatches = new HashSet<string>();
        for (var seed = 1; seed <= 60; seed++)
        {
            // A store of its own for each seed, so that no setting is carried over from the seed
            // before.
            var prefs = new PreferenceStore();
            prefs.SetInt("isFirstTime", 0);
            var s = new Session(new HeadlessOptions { Seed = seed, Prefs = prefs });
            s.Tap("Dominantna boja");
            var r = Round(s);
            // Sorted, the places must be 1, 2 and 3: each used once.
            Assert.Equal([1, 2, 3], Places(r).Order());
            Assert.Equal(Places(r), r.allChoices);
            Assert.Equal(3, Colours3(r).Distinct().Count());
            ShowsItsColours(s, r);
            orders.Add(string.Join(",", Places(r)));
            firstSwatches.Add(r.colorToHide1);
        }
        // Three places have 3 x 2 x 1 = 6 orders, and the 60 seeds must show them all.
        Assert.Equal(6, orders.Count);
        // The colours are shuffled too: a new game does not always open on the same colour.
        Assert.Equal(Colours.Keys.Order(), firstSwatches.Order());
    }

    [Fact]
    public void TheShuffleKeepsTheEntriesAndGivesEveryOrder()
    {
        var s = Session.Home();
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            var list = DominantnaBoja.Fisher_Yates_CardDeck_Shuffle(["a", "b", "c"]);
            Assert.Equal(["a", "b", "c"], list.Order());
            seen.Add(string.Concat(list));
        }
        Assert.Equal(6, seen.Count);
        // An empty list and a list of one must come through unchanged rather than fail.
        Assert.Empty(DominantnaBoja.Fisher_Yates_CardDeck_Shuffle([]));
        Assert.Equal(["x"], DominantnaBoja.Fisher_Yates_CardDeck_Shuffle(["x"]));
    }

    /// <summary>Drags every animal onto its swatch in swatch order, waiting for quiet between drops; returns the sounds heard.</summary>
    private static List<string> PlayRound(Session s)
    {
        var r = Round(s);
        var places = Places(r);
        var heard = new List<string>();
        for (var k = 0; k < 3; k++)
        {
            s.Drag($"Animal {places[k]}", $"Swatch {k + 1}");
            // The effect follows the colour's name (and the praise): what sounds until the sentence is over.
            var sounded = new HashSet<string>();
            // Looks at least once even if nothing is busy, and at most 500 times 10 ms, five
            // seconds.
            for (var i = 0; i < 500 && (i == 0 || s.Component<SpokenSuccess>().Busy); i++)
            {
                sounded.UnionWith(new[] { "Success", "Correct", "Wrong" }.Where(n => Player(s, n).isPlaying));
                s.Wait(10);
            }
            // Added in the order of the array, not of sounding; the result still shows the order
            // across drops, because each drop has one effect.
            heard.AddRange(new[] { "Success", "Correct", "Wrong" }.Where(sounded.Contains));
            Assert.False(s.Object($"Animal {places[k]}").ActiveSelf);
            // The animal moves into the slot after the swatch, which must remain the first child,
            // and is hidden there.
            Assert.Equal(s.Object($"Slot {k + 1}"), s.Object($"Animal {places[k]}").Parent);
            Assert.Equal($"Swatch {k + 1}", s.Object($"Slot {k + 1}").Children[0].Name);
            // Counts 1, 2 and then back to 0, as the third drop completes the round.
            Assert.Equal(k < 2 ? k + 1 : 0, Slot.counter);
            // An effect still sounding at the next drop would be noted for that drop as well.
            WaitForQuiet(s);
        }
        return heard;
    }

    [Fact]
    public void ThreeCorrectDropsSoundCorrectCorrectSuccessAndCompleteTheRound()
    {
        var s = Enter(6);
        // The restart cannot act before the round is done, and says so by its look.
        var again = s.Component<RelinkAnimals>();
        Assert.True(again.Waiting);
        var heard = PlayRound(s);
        Assert.False(again.Waiting);
        Assert.Equal(["Correct", "Correct", "Success"], heard);
        Assert.Equal(1000, Round(s).stage);
        Assert.Equal(0, Slot.counter);
        Assert.Null(DragAndDropScript.DraggedInstance);
    }

    [Theory]
    [MemberData(nameof(GameSession.EveryColour), MemberType = typeof(GameSession))]
    public void EveryAnimalIsTakenByItsOwnColour(string colour)
    {
        // With one colour enabled (reached only by loading the scene directly) all three swatches show it and all
        // three animals are its animal.
        var s = GameSession.WithColours(colour);
        s.Engine.LoadScene("dominantna_boja");
        s.Host.Frame();
        Assert.Equal(["Correct", "Correct", "Success"], PlayRound(s));
    }

    [Fact]
    public void ACompletedRoundMovesOnByItselfAfterAPauseUnlessLeft()
    {
        var s = Enter(5);
        var first = Round(s);
        PlayRound(s);
        // NextRoundDelay is in seconds; 200 ms are added so that the new scene is up when it is
        // looked at.
        s.Wait((int)(DominantBuilder.NextRoundDelay * 1000) + 200);
        Assert.Equal("dominantna_boja", s.Scene);
        Assert.NotSame(first, Round(s));
        Assert.Equal(1, Round(s).stage);

        PlayRound(s);
        s.Hold("Back", 700);
        // Waits through the same pause at home, where the move that was due must no longer happen.
        s.Wait((int)(DominantBuilder.NextRoundDelay * 1000) + 200);
        Assert.Equal("Pocetna", s.Scene);
    }

    [Fact]
    public void AWrongDropSoundsOnceWhileItPlaysAndTheAnimalGoesBack()
    {
        var s = Enter(4);
        var r = Round(s);
        var places = Places(r);
        var animal = $"Animal {places[0]}";
        var start = RectOf(s, animal);
        // The animal at places[0] belongs to swatch 1, so swatches 2 and 3 are both wrong for it.
        s.Drag(animal, "Swatch 2");
        var droppedAt = s.Host.Clock.Now;
        Assert.True(Player(s, "Wrong").isPlaying);
        Assert.False(Player(s, "Correct").isPlaying);
        AtStart(start, s, animal);
        Assert.True(s.Object(animal).ActiveSelf);
        Assert.Equal(0, Slot.counter);

        s.Drag(animal, "Swatch 3", 30);
        var length = ClipDurations.Of(s.Engine.Content.Sound(Player(s, "Wrong").clip!))!.Value;
        // If the sound had already ended, the second drop would rightly start it again and the
        // test would prove nothing.
        Assert.True(s.Host.Clock.Now < droppedAt + length, "the second drop must come while the sound still plays");
        AtStart(start, s, animal);
        // Had the second drop restarted it, it would still sound past its length from the first drop.
        s.Wait((int)Math.Ceiling((droppedAt + length - s.Host.Clock.Now) * 1000) + 20);
        // For a clip of 1.0 s and a second drop at 0.3 s, the wait is 720 ms: silent by 1.02 s,
        // where a restarted clip would go on to 1.3 s.
        Assert.False(Player(s, "Wrong").isPlaying);

        // The swatch is unchanged by wrong drops: the right animal still matches it.
        s.Drag($"Animal {places[1]}", "Swatch 2");
        Assert.Equal(1, Slot.counter);
    }

    [Fact]
    public void AReleaseOverNothingIsSilentAndTheAnimalGoesBack()
    {
        var s = Enter(4);
        var start = RectOf(s, "Animal 2");
        // The middle of the canvas, 540 of its 1080 units high, with no swatch beneath it.
        s.Send(new JsonObject { ["cmd"] = "drag", ["from"] = "Animal 2", ["to"] = new JsonObject { ["x"] = 960, ["y"] = 540 } });
        Assert.False(AnyPlaying(s));
        AtStart(start, s, "Animal 2");
        Assert.Equal(0, Slot.counter);
        Assert.Null(DragAndDropScript.DraggedInstance);
    }

    [Fact]
    public void ADropOnASlotOutsideTheColoursCountsNothing()
    {
        var s = Enter(4);
        var r = Round(s);
        var animal = $"Animal {r.firstChoice}";
        var start = RectOf(s, animal);
        // A slot counts drops only beneath an object of this name, so the new name makes it ignore
        // them while everything else stays in place.
        s.Object("Colors").Name = "Swatches";
        s.Drag(animal, "Swatch 1");
        Assert.False(AnyPlaying(s));
        Assert.Equal(0, Slot.counter);
        Assert.True(s.Object(animal).ActiveSelf);
        Assert.Equal($"Place {r.firstChoice}", s.Object(animal).Parent!.Name);
        AtStart(start, s, animal);
    }

    private static Vector2 Centre(Session s, string name) => RectOf(s, name).Centre;

    /// <summary>
    /// Canvas positions count up from the bottom, the command's from the top: y = 300 is sent as
    /// 780. The touch count goes along, and zero means that no finger is left.
    /// </summary>
    private static void Pointer(Session s, string cmd, Vector2 canvas, int touches = 1) =>
        s.Send(new JsonObject
        {
            ["cmd"] = cmd,
            ["target"] = new JsonObject { ["x"] = canvas.X, ["y"] = 1080 - canvas.Y },
            ["touches"] = touches,
        });

    [Fact]
    public void TheGrippedPointStaysUnderThePointerFromTheFirstMove()
    {
        var s = Enter(4);
        var centre = Centre(s, "Animal 1");
        // Off the centre, so that an animal that jumped to centre itself on the pointer would be
        // caught.
        var grip = centre + new Vector2(50, -40);
        Pointer(s, "down", grip);
        foreach (var step in new[] { new Vector2(12, 5), new Vector2(150, 90), new Vector2(420, 260), new Vector2(-300, 380) })
        {
            Pointer(s, "move", grip + step);
            // The animal has moved by the whole step, including the distance covered before the
            // drag began.
            Assert.True(Vector2.Distance(centre + step, Centre(s, "Animal 1")) < 0.01f);
        }
        Assert.Equal(s.Object("Animal 1"), DragAndDropScript.DraggedInstance);
        s.Up();
        Assert.True(Vector2.Distance(centre, Centre(s, "Animal 1")) < 0.01f);
    }

    [Fact]
    public void AFingerThatOnlyTremblesDoesNotPickTheAnimalUp()
    {
        var s = Enter(4);
        var centre = Centre(s, "Animal 1");
        Pointer(s, "down", centre);
        // A shaky hand on a touch screen: a few units each way, never as far as a real drag.
        foreach (var wobble in new[] { new Vector2(3, 0), new Vector2(-2, 4), new Vector2(5, -5), new Vector2(0, -7) })
        {
            // The longest wobble, (5, -5), is about 7.1 units; the first step of 13 units in the
            // grip test does start a drag, so the limit lies between the two.
            Pointer(s, "move", centre + wobble);
            Assert.True(Vector2.Distance(centre, Centre(s, "Animal 1")) < 0.01f, $"the animal moved with a wobble of {wobble}");
            Assert.Null(DragAndDropScript.DraggedInstance);
        }
        // The same press carried on further is a drag after all.
        Pointer(s, "move", centre + new Vector2(40, 0));
        Assert.Equal(s.Object("Animal 1"), DragAndDropScript.DraggedInstance);
        s.Up();
    }

    [Fact]
    public void WithTwoFingersTheAnimalStaysButTheDropIsStillJudged()
    {
        var s = Enter(4);
        // The app turns multi-touch off at start; the animal's own rule shows only with it on.
        s.Engine.MultiTouchEnabled = true;
        var r = Round(s);
        var animal = $"Animal {r.firstChoice}";
        var centre = Centre(s, animal);
        Pointer(s, "down", centre, 2);
        var swatch = Centre(s, "Swatch 1");
        Pointer(s, "move", Vector2.Lerp(centre, swatch, 0.5f), 2);
        Pointer(s, "move", swatch, 2);
        Assert.True(Vector2.Distance(centre, Centre(s, animal)) < 0.01f);
        // The release is judged by where the pointer is, not by where the animal is seen.
        Pointer(s, "up", swatch, 0);
        Assert.Equal(1, Slot.counter);
        Assert.False(s.Object(animal).ActiveSelf);
    }

    [Fact]
    public void MultiTouchIsOffForTheRunSoASecondFingerDoesNotStopTheDrag()
    {
        var s = Enter(4);
        Assert.False(s.Engine.MultiTouchEnabled);
        var r = Round(s);
        var animal = $"Animal {r.firstChoice}";
        var centre = Centre(s, animal);
        var swatch = Centre(s, $"Swatch 1");
        Pointer(s, "down", centre, 2);
        Pointer(s, "move", Vector2.Lerp(centre, swatch, 0.5f), 2);
        Assert.True(Vector2.Distance(Vector2.Lerp(centre, swatch, 0.5f), Centre(s, animal)) < 0.01f, "a second finger froze the drag");
        // Two touches were sent, but with multi-touch off the engine counts one.
        Assert.Equal(1, s.Engine.Input.TouchCount);
        Pointer(s, "move", swatch, 2);
        Pointer(s, "up", swatch, 0);
        Assert.Equal(1, Slot.counter);

        // Still off on the next visit, after other screens.
        s.Hold("Back", 1300);
        Assert.Equal("Pocetna", s.Scene);
        Assert.False(s.Engine.MultiTouchEnabled);
    }

    /// <summary>
    /// 700 ms falls short of the 800 and 900 ms passes; the last row shows the same hold acting
    /// with the accessibility mode on.
    /// </summary>
    [Theory]
    [InlineData(0, 700, false)]
    [InlineData(0, 900, true)]
    [InlineData(1, 900, true)]
    public void TheNextColoursHoldIsAlways800Ms(int accessibility, int hold, bool acts)
    {
        var s = Enter(4, ("accessibilityMode", accessibility));
        var first = Round(s);
        s.Hold("Next colours", hold);
        Assert.Equal(acts, !ReferenceEquals(first, Round(s)));
        Assert.Equal(800, s.Component<LearnNextColorsForThirdGame>().MillisecondsToActivate);
    }

    [Fact]
    public void WithNoColourTheGameHandsOverToThePopUp()
    {
        var s = Session.Home(First(0));
        // Loaded directly rather than by a tap at home, so that the scene's own check is what
        // answers.
        s.Engine.LoadScene("dominantna_boja");
        s.Host.Frame();
        Assert.Equal("PocetnaPopUp", s.Scene);
    }
    private static void Key(Session s, string key) => s.Send(new JsonObject { ["cmd"] = "key", ["key"] = key });

    private static void FocusOn(Session s, string name)
    {
        // Gives up after 12 steps, so a screen with more stops than that needs a higher limit.
        for (var i = 0; i < 12 && s.Engine.Focus.Focused?.Name != name; i++)
        {
            Key(s, "next");
        }
        Assert.Equal(name, s.Engine.Focus.Focused?.Name);
    }

    [Fact]
    public void ARoundCanBePlayedWithKeysByCarryingEachAnimal()
    {
        var s = Enter(4);
        var r = Round(s);
        var places = Places(r);
        // Set down over nothing first: the animal goes home.
        FocusOn(s, $"Animal {places[0]}");
        var start = RectOf(s, $"Animal {places[0]}");
        Key(s, "activate");
        // While an animal is carried, cancel sets it down and sends it home.
        Key(s, "cancel");
        AtStart(start, s, $"Animal {places[0]}");
        for (var k = 0; k < 3; k++)
        {
            FocusOn(s, $"Animal {places[k]}");
            Key(s, "activate");
            // With keys the target is the slot, not the swatch picture that a drag aims at.
            FocusOn(s, $"Slot {k + 1}");
            Key(s, "activate");
            Assert.False(s.Object($"Animal {places[k]}").ActiveSelf);
        }
        Assert.Equal(1000, Round(s).stage);
    }
}
