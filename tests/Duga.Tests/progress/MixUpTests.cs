/*
 * Plants wrong answers in an in-memory record, drives a headless session to the mix-ups window and
 * reads back what its grid and its lines of text show. Open does the driving with the clock fixed
 * at Today, so the days-ago figure given to Wrong decides whether an event falls inside the
 * window's 30 days; Cell then reads the count for one pair. The theory at the end needs no
 * session: it checks on MixUps itself which pairs are named.
 */
using Duga.Core;
using Duga.Headless;
using Duga.Platform;
using Duga.Progress;
using Duga.Tests.Support;

namespace Duga.Tests.Progress;

/// <summary>What the child chose instead of the colour asked, as the progress page's mix-ups window shows it.</summary>
public sealed class MixUpTests
{
    private static readonly DateTimeOffset Today = new(2026, 12, 1, 18, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The game follows from the kind: a wrong key belongs to the door, anything else to matching.
    /// With Today fixed, 29 days ago is the oldest day still counted and 30 the first left out.
    /// </summary>
    private static PlayEvent Wrong(int daysAgo, string asked, string chosen, PlayEventKind kind = PlayEventKind.WrongKey) =>
        new(Today.AddDays(-daysAgo), kind == PlayEventKind.WrongKey ? PlayGames.Door : PlayGames.Matching, kind, asked, chosen);

    private static Session Open(IPlayRecord record)
    {
        var store = new PreferenceStore();
        store.SetInt("isFirstTime", 0);
        var s = new Session(new HeadlessOptions { Prefs = store, Record = record, Time = new FixedTime(Today) });
        s.Hold("Settings", 1200);
        s.Tap("Progress");
        s.Tap("Mix-ups");
        s.Host.Frame();
        return s;
    }

    /// <summary>
    /// Single throws unless the grid has exactly one cell for the pair, so this also guards against
    /// missing and doubled cells.
    /// </summary>
    private static string Cell(Session s, string asked, string chosen) =>
        s.Component<MixUpView>().cells.Single(c => c.Asked == asked && c.Chosen == chosen).Count.text;

    [Fact]
    public void APlantedPatternOfWrongKeysAndDropsShowsInItsCellsOverTheLast30Days()
    {
        var record = new MemoryPlayRecord();
        foreach (var e in new[]
        {
            Wrong(0, "crvena", "zelena"), Wrong(3, "crvena", "zelena"), Wrong(29, "crvena", "zelena", PlayEventKind.WrongDrop),
            // A day too old, a right key and a wrong one without its answer count nothing.
            Wrong(30, "crvena", "zelena"),
            new PlayEvent(Today, PlayGames.Door, PlayEventKind.RightKey, "plava", "plava"),
            new PlayEvent(Today, PlayGames.Door, PlayEventKind.WrongKey, "plava"),
            Wrong(1, "zuta", "narancasta", PlayEventKind.WrongDrop),
        })
        {
            record.Add(e);
        }
        var s = Open(record);

        Assert.True(s.Object("Mix-ups window").ShownInHierarchy);
        Assert.Equal("3", Cell(s, "crvena", "zelena"));
        Assert.Equal("", Cell(s, "zelena", "crvena"));
        Assert.Equal("1", Cell(s, "zuta", "narancasta"));
        Assert.Equal("·", Cell(s, "plava", "plava"));
        // Reads the whole grid, so an event counted under a wrong pair would show up here as an
        // extra figure.
        Assert.Equal(["1", "3"], s.Component<MixUpView>().cells.Select(c => c.Count.text).Where(t => t is not ("" or "·")).Order());
        // One way only: no line about colours seen alike.
        Assert.False(s.Object("Eye check").ShownInHierarchy);
        Assert.False(s.Object("None").ShownInHierarchy);

        s.Tap("Close");
        Assert.False(s.Object("Mix-ups window").ShownInHierarchy);
        Assert.Equal(SceneNames.Progress, s.Scene);
    }

    [Fact]
    public void ALookAlikePairMixedUpBothWaysGetsTheGentleLineAndItsCellsMarked()
    {
        var record = new MemoryPlayRecord();
        foreach (var (asked, chosen) in new[] { ("crvena", "zelena"), ("crvena", "zelena"), ("zelena", "crvena"), ("zelena", "crvena") })
        {
            record.Add(Wrong(2, asked, chosen));
        }
        var s = Open(record);
        Assert.True(s.Object("Eye check").ShownInHierarchy);
        var marked = s.Component<MixUpView>().cells.Where(c => c.Face.colour == Palette.Chosen).Select(c => (c.Asked, c.Chosen));
        // The order counts too: the cell where crvena was asked must come before the one where
        // zelena was.
        Assert.Equal([("crvena", "zelena"), ("zelena", "crvena")], marked);
    }

    [Fact]
    public void NoWrongAnswerSaysSo()
    {
        var s = Open(new MemoryPlayRecord());
        Assert.True(s.Object("None").ShownInHierarchy);
        Assert.False(s.Object("Eye check").ShownInHierarchy);
    }

    /// <summary>
    /// The columns are how often b was chosen for a, how often a for b, the two colours, and
    /// whether the pair is named. Both directions must be frequent enough: 2 and 2 is named, while
    /// 5 and 1 is not, though it makes more mix-ups in all.
    /// </summary>
    public static TheoryData<int, int, string, string, bool> BothWaysCases => new()
    {
        { 2, 2, "crvena", "zelena", true },
        { 5, 1, "crvena", "zelena", false },
        { 2, 2, "zelena", "narancasta", true },
        { 2, 2, "plava", "ruzicasta", true },
        { 2, 2, "narancasta", "ruzicasta", true },
        // Often mixed up both ways, but not a pair that children with a colour-vision difference see alike.
        { 4, 4, "crvena", "plava", false },
        { 4, 4, "zuta", "zelena", false },
    };

    [Theory]
    [MemberData(nameof(BothWaysCases))]
    public void OnlyALookAlikePairMixedUpOftenEnoughBothWaysIsNamed(int there, int back, string a, string b, bool named)
    {
        // The nine answers of a for a are planted as noise: they must read back as 0 and must not
        // bring a second pair into BothWays.
        var m = new MixUps([new Confusion(a, b, there), new Confusion(b, a, back), new Confusion(a, a, 9)]);
        Assert.Equal(named, m.BothWays.Count == 1);
        Assert.Equal(there, m[a, b]);
        Assert.Equal(0, m[a, a]);
    }
}
