/*
 * Plays seeded random input on each registered screen but the start one and reports the first
 * broken rule of each stream. The theory runs several RandomStream objects side by side for a
 * scene, each with its own Session. A stream repeats Step, which queues pointer input and runs
 * frames, then asks Invariants whether the open screen still keeps its rules and whether a change
 * of scene was allowed, and goes back to its own screen through Enter. Choices come from one
 * seeded Random, so adding, dropping or reordering a draw changes what an already reported seed
 * replays.
 */
using System.Numerics;
using Duga.Headless;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Reliability;

/// <summary>
/// Seeded random pointer streams on every screen: taps, holds of random length, drags, two-finger touches, presses
/// on hidden and disabled objects. After every frame the screen's rules must hold, and a screen may hand over only
/// to the screens its controls lead to. A failure names the scene, seed and event count so it can be replayed.
/// </summary>
public class RandomInputTests
{
    /// <summary>
    /// Shared out over the streams: 100,000 / 4 gives each one 25,000 events.
    /// </summary>
    private const int EventsPerScene = 100_000;
    private const int Streams = 4;

    /// <summary>
    /// Sorting keeps the order of the cases steady, whatever order the registry gives.
    /// </summary>
    public static TheoryData<string> Screens() => new(Scenes.SceneSet.Registry().Names.Where(n => n != Duga.Core.SceneNames.Start).Order());

    [Theory]
    [MemberData(nameof(Screens))]
    public void RandomInputNeverBreaksAScreen(string scene)
    {
        var failures = new List<string>();
        Parallel.For(0, Streams, stream =>
        {
            // Built from the name's length because that is the same in each process, which
            // string.GetHashCode is not. "Pocetna" has 7 letters, so its stream 2 gets 1000 +
            // 15838 + 7 = 16845.
            var seed = 1000 + stream * 7919 + scene.Length;
            var failure = new RandomStream(scene, seed).Run(EventsPerScene / Streams);
            if (failure is not null)
            {
                // Streams end on different threads and List is not made for concurrent adds.
                lock (failures)
                {
                    failures.Add(failure);
                }
            }
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}

/// <summary>One replayable stream of random input on one screen.</summary>
public sealed class RandomStream(string scene, int seed)
{
    private readonly Random random = new(seed);
    private Session session = null!;
    /// <summary>
    /// Counts queued inputs and waits, and is not reset, so an object serves for a single Run.
    /// </summary>
    private int events;

    /// <summary>Runs the stream; returns a description of the first broken rule, or null.</summary>
    public string? Run(int eventCount)
    {
        // Some streams play with fewer colours enabled, down to none, to reach the screens' guards.
        var enabled = seed % 3 == 0 ? random.Next(0, 7) : 6;
        // The first `enabled` keys get 1 and the rest 0; Next(0, 7) gives 0 to 6. The factors in
        // the seed make one or two of a scene's four streams divisible by 3, so each scene meets a
        // reduced set. `isFirstTime` 0 keeps the session from opening on the welcome guide.
        var prefs = Duga.Core.Colours.Keys.Select((k, i) => (Key: k, Value: i < enabled ? 1 : 0)).Append((Key: "isFirstTime", Value: 0)).ToArray();
        var store = new PreferenceStore();
        foreach (var (k, v) in prefs)
        {
            store.SetInt(k, v);
        }
        session = new Session(new HeadlessOptions { Prefs = store, Seed = seed });
        try
        {
            Enter();
            while (events < eventCount)
            {
                // Taken before the step, which may replace all three. The serial also shows a
                // reload of the same scene, which the name alone would hide.
                var from = session.Scene;
                var serial = session.Engine.SceneSerial;
                var previousDoor = session.App.odabranaBojaVrata;
                Step();
                var problem = Invariants.Check(session);
                // Only a freshly loaded door is compared with the colour before it; later steps on
                // the same door would compare it with itself.
                if (problem is null && session.Engine.SceneSerial != serial && session.Scene == "Otkljucavanje vrata")
                {
                    problem = Invariants.NewDoor(session, previousDoor);
                }
                // Compares the scenes at both ends of the step, then returns to the screen under
                // test so that the remaining events are spent there.
                if (problem is null && session.Scene != from)
                {
                    problem = Invariants.CheckHandOver(from, session.Scene);
                    Enter();
                }
                if (problem is not null)
                {
                    return $"{scene}, seed {seed}, after {events} events: {problem}";
                }
            }
        }
        catch (Exception e)
        {
            // Turned into a result so that a crash is reported with its seed and does not hide
            // what the other streams found.
            return $"{scene}, seed {seed}, after {events} events: {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        }
        return null;
    }

    private void Enter()
    {
        // A session that already opened on this screen is played as it stands, without a second
        // load.
        if (session.Scene == scene)
        {
            return;
        }
        session.Engine.LoadScene(scene);
        session.Host.Frame();
    }

    private void Step()
    {
        // The shares are 35% taps, 20% holds, 30% drags and 15% waiting.
        var roll = random.NextDouble();
        if (roll < 0.35)
        {
            var p = Point();
            Input(PointerAction.Down, p, 1);
            Frames(random.Next(1, 4));
            Input(PointerAction.Up, p, 0);
            Frames(1);
        }
        else if (roll < 0.55)
        {
            var p = Point();
            Input(PointerAction.Down, p, 1);
            // Up to 1.6 seconds, in uneven frames of 0.01 to 0.13 seconds, so some holds end
            // before and some after the length that a held button asks for.
            var held = random.NextDouble() * 1.6;
            for (var t = 0.0; t < held;)
            {
                var dt = 0.01 + random.NextDouble() * 0.12;
                session.Host.Frame(dt);
                t += dt;
            }
            Input(PointerAction.Up, p, 0);
            Frames(1);
        }
        else if (roll < 0.85)
        {
            // The roll is already between 0.55 and 0.85 here, so one drag in three is made with
            // two touches.
            var touches = roll < 0.75 ? 1 : 2;
            var from = Point();
            var to = Point();
            Input(PointerAction.Down, from, touches);
            Frames(1);
            var steps = random.Next(1, 12);
            for (var i = 1; i <= steps; i++)
            {
                // The cast keeps this from being an integer division, which would give 0 until the
                // last move. Four steps go to 0.25, 0.5, 0.75 and 1, so the last move lands on
                // `to`.
                Input(PointerAction.Move, Vector2.Lerp(from, to, i / (float)steps), touches);
                Frames(1);
            }
            Input(PointerAction.Up, to, 0);
            Frames(1);
        }
        else
        {
            // Let whatever runs (painting, balloons, delayed reloads) go on; sometimes in one long frame.
            if (random.NextDouble() < 0.2)
            {
                session.Host.Frame(random.NextDouble() * 1.5);
            }
            else
            {
                session.Host.Run(random.NextDouble() * 3);
            }
            // Waiting queues no input, so it is counted here to bring the stream nearer its end.
            events++;
        }
    }

    /// <summary>Mostly the centre of some object of the screen (shown or not), sometimes anywhere, even off the canvas.</summary>
    private Vector2 Point()
    {
        if (random.NextDouble() < 0.75)
        {
            // Hidden and disabled objects stay in on purpose; only those without a rectangle or
            // already destroyed are left out.
            var objects = session.Engine.AllObjects().Where(o => o.Rect is not null && !o.Destroyed).ToList();
            if (objects.Count > 0)
            {
                // Any spot in the rectangle is as likely as another: with X 100 and W 200, a draw
                // of 0.25 gives 150.
                var r = CanvasGeometry.Absolute(objects[random.Next(objects.Count)]);
                return new Vector2(r.X + (float)random.NextDouble() * r.W, r.Y + (float)random.NextDouble() * r.H);
            }
        }
        // X runs from -140 to 2060 and Y from -110 to 1190.
        return new Vector2((float)(random.NextDouble() * 2200 - 140), (float)(random.NextDouble() * 1300 - 110));
    }

    private void Input(PointerAction action, Vector2 p, int touches)
    {
        session.Engine.Input.Enqueue(new PointerInput(action, p, touches));
        events++;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            session.Host.Frame();
        }
    }
}

/// <summary>The rules each screen keeps after every frame, and where each screen may lead.</summary>
public static class Invariants
{
    private static readonly string[] Guide = ["INFO_welcome", "INFO_reload", "INFO_games", "INFO_hold", "INFO_settings", "INFO_done"];

    /// <summary>
    /// Read as from and to. A screen that is neither here nor in Guide may lead nowhere, so a new
    /// screen or a new way out needs an entry, or its first hand-over is reported.
    /// </summary>
    private static readonly Dictionary<string, string[]> HandOvers = new()
    {
        ["Pocetna"] = ["Prepoznavanje boja", "dominantna_boja", "Bojanje likova meni", "Otkljucavanje vrata", "PocetnaPopUp", "Postavke", "INFO_reload"],
        ["PocetnaPopUp"] = ["Pocetna", "Postavke"],
        ["PocetnaPopUp1"] = ["Pocetna", "Postavke"],
        ["Prepoznavanje boja"] = ["Pocetna", "PocetnaPopUp1"],
        ["dominantna_boja"] = ["Pocetna", "dominantna_boja", "PocetnaPopUp"],
        ["Bojanje likova meni"] = ["Pocetna", "Bojanje likova", "PocetnaPopUp"],
        ["Bojanje likova"] = ["Bojanje likova meni", "Bojanje likova", "PocetnaPopUp"],
        ["Otkljucavanje vrata"] = ["Pocetna", "Otkljucavanje vrata", "PocetnaPopUp"],
        ["Postavke"] = ["Pocetna", "Vlastiti glas", "Napredak", "Dodatne postavke", "Politika privatnosti", "Privacy policy", "Djeca"],
        ["Tko se igra"] = ["Pocetna"],
        ["Djeca"] = ["Postavke", "Djeca"],
        ["Politika privatnosti"] = ["Postavke"],
        ["Privacy policy"] = ["Postavke"],
        ["Dodatne postavke"] = ["Postavke"],
        ["Vlastiti glas"] = ["Postavke"],
        ["Napredak"] = ["Postavke"],
        ["Provjera"] = ["Pocetna", "Postavke"],
        ["Gotovo"] = ["Pocetna"],
    };

    /// <summary>
    /// Guide pages may lead to one another in any order and to home; other screens go by the table.
    /// </summary>
    public static string? CheckHandOver(string from, string to)
    {
        var allowed = Guide.Contains(from) ? [.. Guide, "Pocetna"] : HandOvers.GetValueOrDefault(from, []);
        return allowed.Contains(to) ? null : $"\"{from}\" handed over to \"{to}\"";
    }

    private static readonly int[] PaintStages = [0, 1, 2, 3, 4, 5, 1000];
    private static readonly int[] DoorStages = [0, 2, 1000];

    /// <summary>The first broken rule of the open screen, or null.</summary>
    public static string? Check(Session s)
    {
        if (s.Engine.Find("__app") is null)
        {
            return "the app state is gone";
        }
        var components = s.Engine.LiveComponents().ToList();
        foreach (var c in components)
        {
            var problem = c switch
            {
                Duga.Games.Recognition.PrepoznavanjeBoja r => Recognition(r),
                Duga.Games.Dominant.DominantnaBoja d => d.stage is 1 or 1000 ? null : $"dominant stage {d.stage}",
                Duga.Games.Colouring.ApplyColorOnCharacter a => PaintStages.Contains(a.stage) ? null : $"painting stage {a.stage}",
                Duga.Games.Door.UnlockDoor u => Door(u),
                _ => null,
            };
            if (problem is not null)
            {
                return problem;
            }
        }
        // The counter is static and can outlive its scene, so it is judged only while a
        // dominant-colour round is live. It goes up with each right drop, and the third must not
        // leave it at 3.
        if (components.OfType<Duga.Games.Dominant.DominantnaBoja>().Any() && Duga.Games.Dominant.Slot.counter is < 0 or > 2)
        {
            return $"Slot.counter {Duga.Games.Dominant.Slot.counter}";
        }
        return null;
    }

    /// <summary>
    /// Reads fields by name, private ones too. Renaming one in a game still compiles, but the
    /// lookup then gives null and the exception ends the stream as a failure.
    /// </summary>
    private static T Field<T>(object o, string name) =>
        (T)o.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.GetValue(o)!;

    private static string? Recognition(Duga.Games.Recognition.PrepoznavanjeBoja r)
    {
        // A layer that is null counts as not shown. Exactly one must be showing, unless no colour
        // is enabled, which streams with `enabled` 0 bring about.
        var shown = Duga.Core.Colours.Keys.Count(k => Field<CanvasLayer?>(r, k + "Canvas") is { shown: true });
        return Field<int>(r, "numberOfColors") < 1 || shown == 1 ? null : $"{shown} colour layers shown";
    }

    private static string? Door(Duga.Games.Door.UnlockDoor u)
    {
        if (!DoorStages.Contains(u.stage))
        {
            return $"door stage {u.stage}";
        }
        foreach (var balloon in new[] { "crveni", "plavi", "zeleni", "zuti", "narancasti", "ruzicasti" })
        {
            var t = Field<Vector3>(u, balloon + "BalonPosition");
            // Holds at each stage, so the targets must be in range as soon as the component is
            // live. Y and Z are compared exactly, so they have to be set, not computed with
            // rounding.
            if (t.X < -1000 || t.X > 999 || t.Y != 500 || t.Z != 1)
            {
                return $"{balloon} balloon target {t}";
            }
        }
        return null;
    }

    /// <summary>A new door: three distinct keys, none of them the previous door's colour.</summary>
    public static string? NewDoor(Session s, string previousDoor)
    {
        // No door component means nothing to judge; two of them make SingleOrDefault throw, which
        // Run reports.
        var door = s.Engine.LiveComponents().OfType<Duga.Games.Door.OtkljucavanjeVrata>().SingleOrDefault();
        if (door is null)
        {
            return null;
        }
        string[] keys = [door.leftColor, door.centerColor, door.rightColor];
        return keys.Distinct().Count() != 3 ? $"door keys {string.Join(",", keys)}"
            : keys.Contains(previousDoor) ? $"a key of the previous door's colour {previousDoor}"
            : null;
    }
}
