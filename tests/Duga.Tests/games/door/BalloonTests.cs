/*
 * Opens the door in a headless session and checks how UnlockDoor flies the balloons. Door enters
 * the scene with stage at 0, OpenTheDoor taps the matching key, which normally brings stage to 2,
 * and frames then move the balloons until one is at height 500 and stage becomes 1000. Balloons
 * and their targets are read by reflection in the order of Colours, so the same index means the
 * same balloon in both arrays. Positions are in world units; only the test of what is in sight
 * converts them to canvas rectangles.
 */
using System.Numerics;
using System.Reflection;
using Duga.Games.Door;
using Duga.Platform;
using Duga.Scenes;
using Duga.Tests.Support;

namespace Duga.Tests.Games.Door;

/// <summary>The opening: the open door, and six balloons flying in world space towards targets drawn at the start.</summary>
public class BalloonTests
{
    /// <summary>
    /// These are the beginnings of field names in UnlockDoor, such as "crveniBalon" and
    /// "crveniBalonPosition". Renaming such a field compiles but makes the lookups below fail at
    /// run time.
    /// </summary>
    private static readonly string[] Colours = ["crveni", "plavi", "zeleni", "zuti", "narancasti", "ruzicasti"];

    private static Session Door(int seed = 1)
    {
        var s = new Session(new Duga.Headless.HeadlessOptions { Seed = seed, Prefs = Prefs() });
        s.Tap("Otkljucavanje vrata");
        return s;
    }

    private static PreferenceStore Prefs()
    {
        var p = new PreferenceStore();
        p.SetInt("isFirstTime", 0);
        return p;
    }

    private static Image[] Balloons(UnlockDoor d) =>
        Colours.Select(c => (Image)typeof(UnlockDoor).GetField(c + "Balon")!.GetValue(d)!).ToArray();

    /// <summary>
    /// The binding flags are needed because GetField by name alone finds public fields only, and
    /// the targets are not public.
    /// </summary>
    private static Vector3[] Targets(UnlockDoor d) =>
        Colours.Select(c => (Vector3)typeof(UnlockDoor).GetField(c + "BalonPosition", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(d)!).ToArray();

    private static void OpenTheDoor(Session s)
    {
        var round = s.Component<OtkljucavanjeVrata>();
        // Keys and colours are listed in the same order, so the index of the door's colour is also
        // the index of the key that opens it.
        var keys = new[] { round.leftButton!, round.centerButton!, round.rightButton! };
        var colours = new[] { round.leftColor, round.centerColor, round.rightColor };
        s.Tap(keys[Array.IndexOf(colours, s.App.odabranaBojaVrata)].gameObject.Path);
    }

    [Fact]
    public void TheTargetsAreDrawnAtTheStartWithinTheirRange()
    {
        var xs = new List<float>();
        // Twenty seeds with six balloons give 120 targets, enough for the check of the spread not
        // to hang on one lucky draw.
        for (var seed = 1; seed <= 20; seed++)
        {
            var s = Door(seed);
            var door = s.Component<UnlockDoor>();
            Assert.Equal(0, door.stage);
            Assert.All(Balloons(door), b => Assert.False(b.shown));
            foreach (var t in Targets(door))
            {
                Assert.Equal(500, t.Y);
                Assert.Equal(1, t.Z);
                Assert.InRange(t.X, -1000, 999);
                // Equal to its own floor means a whole number, so both -1000 and 999 are possible
                // values.
                Assert.Equal(MathF.Floor(t.X), t.X);
                xs.Add(t.X);
            }
        }
        // Spread over the whole range, both sides.
        Assert.True(xs.Min() < -700 && xs.Max() > 700, $"targets from {xs.Min()} to {xs.Max()}");
    }

    [Fact]
    public void TheBalloonsMakeTheirFirstStepInTheOpeningFrame()
    {
        var s = Door();
        var door = s.Component<UnlockDoor>();
        var balloons = Balloons(door);
        // Taken before the key is tapped, since the tap already includes the frame with the first
        // step.
        var before = balloons.Select(b => b.gameObject.Position).ToArray();
        OpenTheDoor(s);
        Assert.Equal(2, door.stage);
        var targets = Targets(door);
        for (var i = 0; i < balloons.Length; i++)
        {
            Assert.True(balloons[i].shown);
            var after = balloons[i].gameObject.Position;
            // One step of 25 units a second, straight at the target, in world units.
            var step = after - before[i];
            // Speed times frame time: a frame of 0.02 s would give a step of 0.5 units.
            Assert.Equal(25 * (float)s.Host.Options.FrameSeconds, step.Length(), 0.01f);
            var towards = Vector3.Normalize(targets[i] - before[i]);
            // The dot product of two unit vectors is 1 only when they point the same way, so a
            // step aside or backwards fails.
            Assert.Equal(1, Vector3.Dot(Vector3.Normalize(step), towards), 0.001f);
        }
    }

    [Fact]
    public void TheFirstBalloonAtTheHeightEndsTheSequenceAndTheOthersStay()
    {
        var s = Door(3);
        var door = s.Component<UnlockDoor>();
        OpenTheDoor(s);
        var started = s.Host.Clock.Now;
        s.RunUntil(() => door.stage == 1000, 120);
        var balloons = Balloons(door);
        var heights = balloons.Select(b => b.gameObject.Position.Y).ToArray();
        // Arrival is judged by height, with a tolerance of one unit around 500.
        Assert.Contains(heights, y => MathF.Abs(y - 500) < 1);
        var nearest = Targets(door).Zip(balloons, (t, b) => (t - b.gameObject.Position).Length()).ToArray();
        // At least one balloon is still short of its target, which shows that the first arrival
        // stops the rest in mid-flight.
        Assert.Contains(nearest, d => d > 1);
        // Twenty seconds or more at 25 units a second: the balloons start some 500 units below the target height.
        Assert.InRange(s.Host.Clock.Now - started, 19, 60);
        // One more second must leave each position exactly as it was, so no movement goes on after
        // stage 1000.
        var where = balloons.Select(b => b.gameObject.Position).ToArray();
        s.Host.Run(1);
        Assert.Equal(where, balloons.Select(b => b.gameObject.Position).ToArray());
        Assert.All(balloons, b => Assert.True(b.shown));
    }

    [Fact]
    public void ALongStepPutsTheBalloonsOnTheirTargetsAndEndsInThatFrame()
    {
        var s = Door();
        var door = s.Component<UnlockDoor>();
        var round = s.Component<OtkljucavanjeVrata>();
        var keys = new[] { round.leftButton!, round.centerButton!, round.rightButton! };
        var colours = new[] { round.leftColor, round.centerColor, round.rightColor };
        // The click goes straight to the button, so that the long frame below is the one that
        // carries the balloons.
        keys[Array.IndexOf(colours, s.App.odabranaBojaVrata)].Click();
        // A frame of 100 seconds allows 2500 units, while the farthest target is about 1100 away
        // from a start near the middle. The step must therefore end at the target and not
        // overshoot it.
        s.Host.Frame(100);
        Assert.Equal(1000, door.stage);
        var targets = Targets(door);
        var balloons = Balloons(door);
        for (var i = 0; i < balloons.Length; i++)
        {
            var p = balloons[i].gameObject.Position;
            Assert.Equal(targets[i].X, p.X, 0.01f);
            Assert.Equal(targets[i].Y, p.Y, 0.01f);
            Assert.Equal(targets[i].Z, p.Z);
        }
    }

    [Fact]
    public void ABalloonAlreadyAtTheHeightEndsTheSequenceAsTheDoorOpens()
    {
        var s = Door();
        var door = s.Component<UnlockDoor>();
        // At 499.5 this balloon is within one unit of 500 before it moves, so the opening goes on
        // to stage 1000 at once instead of resting at 2.
        Balloons(door)[4].gameObject.Position = new Vector3(0, 499.5f, 0);
        OpenTheDoor(s);
        Assert.Equal(1000, door.stage);
    }

    [Fact]
    public void TheBalloonsRiseAndSpreadInSightForSomeSeconds()
    {
        // Seen on the canvas: after three seconds every balloon has risen well clear of the doorway and all are
        // still in sight; they fan out; within fifteen seconds all have floated off the screen.
        var spreads = new List<(float Before, float After)>();
        for (var seed = 1; seed <= 10; seed++)
        {
            var s = Door(seed);
            Assert.Equal(DoorBuilder.WorldScale, s.Engine.MainCamera.UnitsPerWorldUnit);
            var balloons = Balloons(s.Component<UnlockDoor>());
            // Measures afresh at each call, so the same function serves for the start, for three
            // seconds and for fifteen.
            RectF[] Rects() => balloons.Select(b => CanvasGeometry.Absolute(b.gameObject)).ToArray();
            var start = Rects();
            OpenTheDoor(s);
            s.Host.Run(3);
            var now = Rects();
            for (var i = 0; i < balloons.Length; i++)
            {
                Assert.True(now[i].Y - start[i].Y > 150, $"balloon {i} rose only {now[i].Y - start[i].Y} units");
                Assert.True(OnScreen(now[i]), $"balloon {i} left the screen within three seconds");
            }
            // The spread is the distance between the leftmost and the rightmost left edge, before
            // the opening and three seconds into it.
            spreads.Add((start.Max(r => r.X) - start.Min(r => r.X), now.Max(r => r.X) - now.Min(r => r.X)));
            s.Host.Run(12);
            Assert.DoesNotContain(Rects(), OnScreen);
        }
        // Averaged over ten seeds, because in a single draw the targets may happen to lie close
        // together.
        Assert.True(spreads.Average(p => p.After) > spreads.Average(p => p.Before) + 200, string.Join(", ", spreads));
    }

    /// <summary>
    /// Canvas Y grows upwards here, so a balloon is gone once its lower edge reaches the top. The
    /// bottom of the screen is not tested, as the balloons rise.
    /// </summary>
    private static bool OnScreen(RectF r) => r.Y < CanvasGeometry.Height && r.Right > 0 && r.X < CanvasGeometry.Width;
}
