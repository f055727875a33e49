/*
 * Plays the colour-matching round of DominantnaBoja in a headless session and checks that tapping
 * an animal and then a swatch has the same outcome as a drag. Each test starts from Enter, which
 * returns the session and an in-memory play record; the helpers read the round's places and the
 * sounding effects from the first and the recorded events from the second. The lifted animal and
 * the number placed come from the statics DragAndDropScript.LiftedInstance and Slot.counter, which
 * belong to no single session.
 */
using System.Numerics;
using Duga.Controls;
using Duga.Core;
using Duga.Games.Dominant;
using Duga.Headless;
using Duga.Platform;
using Duga.Progress;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Games.Dominant;

/// <summary>
/// Matching without dragging: a tap lifts an animal where it stands, a tap on a swatch puts it there, by the same
/// rules, sounds and records of play as a drop.
/// </summary>
public sealed class TapToPlaceTests
{
    /// <summary>
    /// The seed and the clock are fixed, so two calls with the same seed deal the same round; the
    /// comparison of drags with taps depends on it.
    /// </summary>
    private static (Session, MemoryPlayRecord) Enter(int seed = 5)
    {
        var store = new PreferenceStore();
        store.SetInt("isFirstTime", 0);
        var record = new MemoryPlayRecord();
        var s = new Session(new HeadlessOptions { Prefs = store, Record = record, Time = new FixedTime(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero)), Seed = seed });
        s.Tap("Dominantna boja");
        Assert.Equal("dominantna_boja", s.Scene);
        return (s, record);
    }

    private static DominantnaBoja Round(Session s) => s.Component<DominantnaBoja>();

    /// <summary>
    /// Index k holds the place number of the animal that belongs on swatch k + 1. With choices 4, 1
    /// and 6, "Animal 4" goes to "Swatch 1" and "Animal 1" to "Swatch 2".
    /// </summary>
    private static int[] Places(DominantnaBoja r) => [r.firstChoice, r.secondChoice, r.thirdChoice];

    private static AudioPlayer Player(Session s, string name) => s.Object(name).GetComponent<AudioPlayer>()!;

    /// <summary>
    /// A snapshot of this moment, in the order of the array and not of starting. An effect that
    /// ends between two calls is missed, so longer sequences have to be polled.
    /// </summary>
    private static string[] Heard(Session s) => [.. new[] { "Success", "Correct", "Wrong", "Pick up" }.Where(n => Player(s, n).isPlaying)];

    private static Vector2 Centre(Session s, string name) => CanvasGeometry.Absolute(s.Object(name)).Centre;

    /// <summary>
    /// Only these six fields are compared, so anything else an event carries cannot make two rows
    /// differ.
    /// </summary>
    private static string[] Rows(MemoryPlayRecord r) =>
        [.. r.Events.Where(e => e.Kind != PlayEventKind.Played).Select(e => $"{e.Game} {e.Kind} {e.Colour} {e.Answer} {e.Item} {e.First}")];

    /// <summary>The largest value seen over the next few frames (a motion starts from rest).</summary>
    private static float Largest(Session s, Func<float> value)
    {
        // The value before the first frame counts too. Sampling 15 frames catches a peak that a
        // single reading straight after the tap, still at rest, would miss.
        var most = value();
        for (var i = 0; i < 15; i++)
        {
            s.Host.Frame();
            most = MathF.Max(most, value());
        }
        return most;
    }

    private static void Quiet(Session s)
    {
        // Waits at most 100 times 100 ms, ten seconds, and then returns without failing even if
        // something still sounds.
        for (var i = 0; i < 100 && Heard(s).Length > 0; i++)
        {
            s.Wait(100);
        }
    }

    /// <summary>Plays a round with one wrong try first, by drags or by taps; what was heard after each placing.</summary>
    private static List<string> PlayWithOneWrongTry(Session s, bool byTaps)
    {
        var places = Places(Round(s));
        var heard = new List<string>();
        void Place(string animal, string swatch)
        {
            if (byTaps)
            {
                s.Tap(animal);
                s.Tap(swatch);
            }
            else
            {
                s.Drag(animal, swatch);
            }
            // The effect may follow the colour's name: what sounds until the sentence is over.
            var sounded = new List<string>();
            // The first pass runs even when no sentence is being spoken, as after a wrong try;
            // after that, polling every 10 ms goes on while it is, for five seconds at most. Each
            // effect is noted once, in the order first heard.
            for (var i = 0; i < 500 && (i == 0 || s.Component<SpokenSuccess>().Busy); i++)
            {
                sounded.AddRange(Heard(s).Where(n => n != "Pick up" && !sounded.Contains(n)));
                s.Wait(10);
            }
            heard.Add(string.Join('+', sounded));
            // Silence before the next placing keeps the tail of this effect from being noted under
            // the next one.
            Quiet(s);
        }
        // The first animal belongs on swatch 1, so this is the wrong try; with the three right
        // placings below, the list gets four entries.
        Place($"Animal {places[0]}", "Swatch 2");
        for (var k = 0; k < 3; k++)
        {
            Place($"Animal {places[k]}", $"Swatch {k + 1}");
        }
        return heard;
    }

    [Fact]
    public void ARoundPlayedByTapsSoundsAndIsRecordedExactlyAsOnePlayedByDrags()
    {
        // The dragged round is played to its end before the second session is made, because both
        // would share the static counter and lifted animal.
        var (dragged, draggedRecord) = Enter();
        var byDrag = PlayWithOneWrongTry(dragged, byTaps: false);
        var (tapped, tappedRecord) = Enter();
        Assert.Equal(Places(Round(dragged)), Places(Round(tapped)));
        var byTap = PlayWithOneWrongTry(tapped, byTaps: true);

        Assert.Equal(["Wrong", "Correct", "Correct", "Success"], byTap);
        Assert.Equal(byDrag, byTap);
        Assert.Equal(1000, Round(tapped).stage);
        // A right placing raises the counter, yet it is back at 0 once the round is complete.
        Assert.Equal(0, Slot.counter);
        Assert.Equal(Rows(draggedRecord), Rows(tappedRecord));
        // One wrong drop and three right ones. Without this count, two empty records would also
        // pass as equal.
        Assert.Equal(4, Rows(tappedRecord).Length);
        Assert.Null(DragAndDropScript.LiftedInstance);
    }

    [Fact]
    public void ATappedAnimalIsLiftedWhereItStandsWithTheSoftSound()
    {
        var (s, _) = Enter();
        var place = Places(Round(s))[0];
        var animal = $"Animal {place}";
        var before = CanvasGeometry.Absolute(s.Object(animal));
        s.Tap(animal);
        Assert.Same(s.Object(animal), DragAndDropScript.LiftedInstance);
        Assert.Contains("Pick up", Heard(s));
        // Half a second lets the look rise before its scale and shift are measured.
        s.Wait(500);
        // It follows nothing: its place on the canvas is unchanged; only its look rises.
        Assert.Equal(before, CanvasGeometry.Absolute(s.Object(animal)));
        var look = s.Object(animal).GetComponent<LiftedLook>()!;
        Assert.True(look.Lifted);
        Assert.True(look.PulseScale > 1.05f && look.Shift.Y > 10, $"lifted look: scale {look.PulseScale}, shift {look.Shift}");
    }

    [Fact]
    public void TappingTheLiftedAnimalAgainOrAnotherChangesTheChoice()
    {
        var (s, record) = Enter();
        var places = Places(Round(s));
        var first = s.Object($"Animal {places[0]}");
        var second = s.Object($"Animal {places[1]}");
        s.Tap(first.Name);
        s.Tap(second.Name);
        Assert.Same(second, DragAndDropScript.LiftedInstance);
        // The first animal needs time to settle: its scale must be back at exactly 1, not merely
        // shrinking.
        s.Wait(400);
        Assert.False(first.GetComponent<LiftedLook>()!.Lifted);
        Assert.Equal(1, first.GetComponent<LiftedLook>()!.PulseScale);
        s.Tap(second.Name);
        Assert.Null(DragAndDropScript.LiftedInstance);
        // The pick-up sounds of the taps above must fade first, or the check for silence below
        // would hear them.
        Quiet(s);
        // Nothing lifted: a swatch tapped is seen to be heard, and nothing is placed or counted.
        s.Tap("Swatch 2");
        Assert.Empty(Heard(s));
        Assert.Equal(0, Slot.counter);
        Assert.True(Largest(s, () => s.Object("Swatch 2").GetComponent<TapAnswer>()!.PulseScale) > 1.02f);
        Assert.Empty(Rows(record));
        // The choice that counts is the last one: the second animal goes to its own colour.
        s.Tap(first.Name);
        s.Tap(second.Name);
        s.Tap("Swatch 2");
        Assert.False(second.ActiveSelf);
        Assert.True(first.ActiveSelf);
        Assert.Equal(1, Slot.counter);
    }

    [Fact]
    public void AWrongSwatchSoundsShakesItAndSetsTheAnimalDownWhereItStood()
    {
        var (s, record) = Enter();
        var places = Places(Round(s));
        var animal = s.Object($"Animal {places[0]}");
        var before = CanvasGeometry.Absolute(animal);
        s.Tap(animal.Name);
        s.Tap("Swatch 3");
        Assert.Contains("Wrong", Heard(s));
        Assert.Null(DragAndDropScript.LiftedInstance);
        Assert.True(animal.ActiveSelf);
        Assert.Equal(before, CanvasGeometry.Absolute(animal));
        Assert.Equal($"Place {places[0]}", animal.Parent!.Name);
        Assert.Equal(0, Slot.counter);
        Assert.Single(Rows(record), r => r.Contains("WrongDrop", StringComparison.Ordinal));

        var shake = s.Object("Swatch 3").GetComponent<TapAnswer>()!;
        // The swatch moves to both sides, hence the absolute value; the peak must be at least 4
        // units to be seen and stay within the declared limit.
        Assert.InRange(Largest(s, () => MathF.Abs(shake.Shift.X)), 4, TapAnswer.ShakeUnits);
        s.Wait(300);
        Assert.Equal(Vector2.Zero, shake.Shift);
    }

    [Fact]
    public void ADragStillWorksAndTakesOverFromATappedChoice()
    {
        var (s, _) = Enter();
        var places = Places(Round(s));
        s.Tap($"Animal {places[0]}");
        // The first animal is still lifted when this drag starts. The drag must place its own
        // animal and also clear the earlier choice.
        s.Drag($"Animal {places[1]}", "Swatch 2");
        Assert.False(s.Object($"Animal {places[1]}").ActiveSelf);
        Assert.Null(DragAndDropScript.LiftedInstance);
        // A wrong drag shakes the swatch as a wrong tap does.
        s.Drag($"Animal {places[0]}", "Swatch 3");
        Assert.True(Largest(s, () => MathF.Abs(s.Object("Swatch 3").GetComponent<TapAnswer>()!.Shift.X)) > 4);
    }

    [Fact]
    public void AChoiceDoesNotOutliveItsRound()
    {
        var (s, _) = Enter();
        s.Tap($"Animal {Places(Round(s))[0]}");
        // Holding the control for 900 ms brings the next round, which must drop the lifted animal
        // of the old one.
        s.Hold("Next colours", 900);
        Assert.Null(DragAndDropScript.LiftedInstance);
        // Had the choice survived, this tap would try to place it and sound either "Correct" or
        // "Wrong".
        s.Tap("Swatch 1");
        Assert.Equal(0, Slot.counter);
        Assert.DoesNotContain("Correct", Heard(s));
        Assert.DoesNotContain("Wrong", Heard(s));
    }
}
