/*
 * Plays the games through a headless session and compares the events that reach an in-memory
 * record with the rows the play should leave. Start builds a session and its record. A script in
 * Play then taps and drags, reads the colours the game drew and returns the expected rows, while
 * Rows turns the recorded events into the same text. Played events are kept out of those rows and
 * have tests of their own for their length. A last test repeats some play with recording off.
 */
using Duga.Core;
using Duga.Games.Dominant;
using Duga.Games.Door;
using Duga.Headless;
using Duga.Platform;
using Duga.Progress;
using Duga.Tests.Games;
using Duga.Tests.Support;

namespace Duga.Tests.Progress;

/// <summary>A played round leaves exactly its events in the record, and nothing while recording is off.</summary>
public class RecordOfPlayTests
{
    /// <summary>
    /// The session's clock is fixed at this moment, so the At of an event can be compared exactly.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The preferences are complete before the session is made, so the first scene already starts
    /// with them. The seed fixes the random draws, yet the scripts still read the drawn colours
    /// from the game, so another seed needs no new expected rows.
    /// </summary>
    private static (Session Session, MemoryPlayRecord Record) Start(int recording = 1)
    {
        var store = new PreferenceStore();
        store.SetInt("isFirstTime", 0);
        foreach (var key in Colours.Keys)
        {
            store.SetInt(key, 1);
        }
        store.SetInt(PlayLog.RecordingKey, recording);
        var record = new MemoryPlayRecord();
        var s = new Session(new HeadlessOptions { Prefs = store, Record = record, Time = new FixedTime(Noon), Seed = 3 });
        return (s, record);
    }

    /// <summary>
    /// One line per event: game, kind, colour, answer, item, then first or again. A missing answer
    /// or item prints as a dash, and "again" only means that First is false, so Shown and Heard
    /// rows end with it too.
    /// </summary>
    private static string Row(PlayEvent e) =>
        string.Join(' ', new[] { e.Game, e.Kind.ToString(), e.Colour, e.Answer ?? "-", e.Item ?? "-", e.First ? "first" : "again" });

    /// <summary>
    /// Played is left out because these rows carry no seconds. The order of the record is kept, so
    /// the tests check order as well as content.
    /// </summary>
    private static string[] Rows(MemoryPlayRecord r) => [.. r.Events.Where(e => e.Kind != PlayEventKind.Played).Select(Row)];

    /// <summary>
    /// The name of the picture at a place, which the matching game records as the item of a drop.
    /// </summary>
    private static string AnimalAt(Session s, int place) => s.Object($"Animal {place}").GetComponent<Image>()!.picture!.Name;

    /// <summary>Each case plays on a fresh run and says which rows that play must leave, read from what the game drew.</summary>
    public static TheoryData<string> Cases => ["recognition", "recognition big colour", "matching", "door", "colouring", "recognition voice off"];

    /// <summary>
    /// Cases and the keys of Play must be kept in step by hand: a name without a script throws on
    /// the lookup, and a script without a name is never run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void APlayedRoundRecordsExactlyItsEvents(string name)
    {
        var (s, record) = Start();
        var expected = Play[name](s);
        Assert.Equal(expected, Rows(record));
        // The clock stands still while frames and waits go by, so even the last event of a long
        // script carries Noon.
        Assert.All(record.Events, e => Assert.Equal(Noon, e.At));
    }

    private static readonly Dictionary<string, Func<Session, string[]>> Play = new()
    {
        ["recognition"] = s =>
        {
            s.Tap("Prepoznavanje boja");
            var shown = s.Component<Duga.Games.Recognition.PrepoznavanjeBoja>().ActiveColors;
            s.Tap("plava Button");
            s.Tap("plava Button"); // still speaking: not heard twice
            // Moving on shows the second active colour, which leaves a Shown row of its own.
            s.Hold("Next colour", 700);
            return [$"recognition Shown {shown[0]} - - again", "recognition Heard plava - button again", $"recognition Shown {shown[1]} - - again"];
        },
        ["recognition big colour"] = s =>
        {
            s.Tap("Prepoznavanje boja");
            var shown = s.Component<Duga.Games.Recognition.PrepoznavanjeBoja>().ActiveColors[0];
            // A tap on the large colour itself is recorded like a tap on a button, with the item
            // "button".
            s.Tap($"Canvas/Stage/{shown} Canvas/Colour");
            return [$"recognition Shown {shown} - - again", $"recognition Heard {shown} - button again"];
        },
        ["recognition voice off"] = s =>
        {
            // Set before the game is opened, so the whole round is played without the voice.
            s.App.glas = 2;
            s.Tap("Prepoznavanje boja");
            var shown = s.Component<Duga.Games.Recognition.PrepoznavanjeBoja>().ActiveColors;
            s.Tap("zuta Button"); // nothing is spoken, so nothing was heard
            return [$"recognition Shown {shown[0]} - - again"];
        },
        ["matching"] = s =>
        {
            s.Tap("Dominantna boja");
            var r = s.Component<DominantnaBoja>();
            var places = new[] { r.firstChoice, r.secondChoice, r.thirdChoice };
            // Colour n belongs to the animal at place n and also to swatch n, so dropping the
            // first animal on Swatch 2 is wrong and its answer is colours[1].
            var colours = new[] { r.colorToHide1, r.colorToHide2, r.colorToHide3 };
            var (a0, a1) = (AnimalAt(s, places[0]), AnimalAt(s, places[1]));
            s.Drag($"Animal {places[0]}", "Swatch 2");
            // The right swatch, but the second drop of this animal, so the row says again. The
            // next animal has its own count and starts at first.
            s.Drag($"Animal {places[0]}", "Swatch 1");
            s.Drag($"Animal {places[1]}", "Swatch 2");
            s.Drag($"Animal {places[2]}", $"Place {places[0]}"); // not on a swatch: no drop at all
            return [$"matching WrongDrop {colours[0]} {colours[1]} {a0} first", $"matching RightDrop {colours[0]} {colours[0]} {a0} again", $"matching RightDrop {colours[1]} {colours[1]} {a1} first"];
        },
        ["door"] = s =>
        {
            s.Tap("Otkljucavanje vrata");
            var round = s.Component<OtkljucavanjeVrata>();
            var door = s.App.odabranaBojaVrata;
            var keys = new[] { ("left", round.leftColor), ("center", round.centerColor), ("right", round.rightColor) };
            // The wrong key is looked up from the drawn colours, because its place depends on the
            // draw.
            var (wrongPlace, wrong) = keys.First(k => k.Item2 != door);
            var rightPlace = keys.First(k => k.Item2 == door).Item1;
            // The hint is recorded as Heard but does not use up the first try: the wrong key after
            // it is still marked first.
            s.Tap("Hint");
            s.Tap($"OtkljucavanjeVrata.{wrongPlace}Button");
            s.Tap($"OtkljucavanjeVrata.{rightPlace}Button");
            // A new door starts the count afresh, so its colour and keys are read again here and
            // its right key is a first try.
            s.Hold("Reopen", 700);
            var next = s.App.odabranaBojaVrata;
            var rightNext = new[] { ("left", s.Component<OtkljucavanjeVrata>().leftColor), ("center", s.Component<OtkljucavanjeVrata>().centerColor), ("right", s.Component<OtkljucavanjeVrata>().rightColor) }.First(k => k.Item2 == next).Item1;
            s.Tap($"OtkljucavanjeVrata.{rightNext}Button");
            return [$"door Heard {door} - hint again", $"door WrongKey {door} {wrong} - first", $"door RightKey {door} {door} - again", $"door RightKey {next} {next} - first"];
        },
        ["colouring"] = s =>
        {
            s.Tap("Bojanje likova");
            s.Tap("pas");
            s.Tap("Hint");
            // Read before the tap, since it is the colour the middle button is about to paint
            // with. The hint before painting says bijela and the one after says this colour.
            var colour = s.Component<Duga.Games.Colouring.BojanjeLikova>().centerColor;
            s.Tap("BojanjeLikova.centerButton");
            s.RunUntil(() => s.Component<Duga.Games.Colouring.ApplyColorOnCharacter>().stage == 1000);
            s.Wait(3000);
            s.Tap("Hint");
            return ["colouring Heard bijela - hint again", $"colouring Painted {colour} - pas again", $"colouring Heard {colour} - hint again"];
        },
    };

    /// <summary>
    /// A wait of 4000 ms and a hold of 700 ms make about 4.7 s. The range leaves room for the
    /// frames that taps and scene changes take.
    /// </summary>
    [Fact]
    public void LeavingAGameRecordsTheTimeItWasOpen()
    {
        var (s, record) = Start();
        s.Tap("Otkljucavanje vrata");
        s.Wait(4000);
        s.Hold("Back", 700);
        Assert.Equal(SceneNames.Home, s.Scene);
        var played = Assert.Single(record.Events, e => e.Kind == PlayEventKind.Played);
        Assert.Equal(PlayGames.Door, played.Game);
        Assert.InRange(played.Seconds, 4.5, 5.5);
    }

    /// <summary>
    /// 150 s of play give two full chunks while the game is still open. The remaining half minute
    /// is written only on leaving, so the sum must come to about 150.7 s with nothing lost or
    /// counted twice.
    /// </summary>
    [Fact]
    public void ALongGameIsNotedAMinuteAtATime()
    {
        var (s, record) = Start();
        s.Tap("Prepoznavanje boja");
        s.Host.Run(150);
        var sofar = record.Events.Where(e => e.Kind == PlayEventKind.Played).Select(e => e.Seconds).ToArray();
        Assert.Equal(2, sofar.Length);
        Assert.All(sofar, t => Assert.Equal(PlayTime.ChunkSeconds, t, 0.05));
        s.Hold("Back", 700);
        var all = record.Events.Where(e => e.Kind == PlayEventKind.Played).Sum(e => e.Seconds);
        Assert.InRange(all, 150.2, 151.5);
    }

    /// <summary>
    /// Covers the kinds that would otherwise leave rows: a colour shown and heard, time played on
    /// leaving, and a key, which would be recorded whether it was right or wrong.
    /// </summary>
    [Fact]
    public void WithRecordingOffNothingIsKept()
    {
        var (s, record) = Start(recording: 0);
        s.Tap("Prepoznavanje boja");
        s.Tap("plava Button");
        s.Hold("Back", 700);
        s.Tap("Otkljucavanje vrata");
        s.Tap("OtkljucavanjeVrata.leftButton");
        Assert.Empty(record.Events);
    }
}
