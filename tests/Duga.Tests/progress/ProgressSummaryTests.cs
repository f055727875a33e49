/*
 * Checks the arithmetic of ProgressSummary.From, which takes day tallies, the colour keys and a
 * day to count back from. The helpers build tallies by their distance from a fixed day, so an
 * expected figure can be added up from the numbers in the test. The tests share no changing state
 * and need no order. Between them they cover the 30-day chart of a colour, the week, month and
 * total figures, the verdict on a colour, the minutes played and the empty record.
 */
using Duga.Core;
using Duga.Progress;

namespace Duga.Tests.Progress;

/// <summary>The figures of the progress page worked out from day tallies: which day a count lands on, and what is left out.</summary>
public class ProgressSummaryTests
{
    /// <summary>
    /// A fixed day, passed to From as its today, keeps the edges of week and month in place
    /// whenever the tests run.
    /// </summary>
    private static readonly DateOnly Today = new(2026, 12, 1);

    /// <summary>
    /// A negative daysAgo gives a day after Today. The seconds stay 0, so these tallies add nothing
    /// to the minutes.
    /// </summary>
    private static DayTally Try(int daysAgo, string colour, PlayEventKind kind, int count = 1, bool first = true) =>
        new(Today.AddDays(-daysAgo), colour, kind, first, count, 0);

    /// <summary>
    /// Played time has an empty colour and is never a first try, so its seconds can only show up in
    /// the minutes.
    /// </summary>
    private static DayTally Played(int daysAgo, double seconds) => new(Today.AddDays(-daysAgo), "", PlayEventKind.Played, false, 1, seconds);

    /// <summary>
    /// Single also fails the test if a colour is missing from the summary or is listed twice.
    /// </summary>
    private static ColourProgress Of(ProgressSummary s, string colour) => s.Colours.Single(c => c.Colour == colour);

    /// <summary>
    /// The chart runs from the oldest day to today, so a tally lands at index 29 minus its days
    /// ago: today at 29, three days ago at 26, 29 days ago at 0. Days outside that range are
    /// dropped, not pushed to the nearest edge.
    /// </summary>
    [Fact]
    public void EachDayOfTheChartHoldsTheFirstTriesOfThatDayAndNoOther()
    {
        DayTally[] tallies =
        [
            Try(0, "plava", PlayEventKind.RightDrop, 2), Try(0, "plava", PlayEventKind.WrongKey),
            Try(0, "plava", PlayEventKind.RightKey, 5, first: false), // a second try at the same animal or door
            Try(3, "plava", PlayEventKind.RightKey, 3), Try(3, "plava", PlayEventKind.Heard, 4),
            Try(29, "plava", PlayEventKind.WrongDrop),
            Try(30, "plava", PlayEventKind.RightDrop, 7), // a day before the chart
            Try(-1, "plava", PlayEventKind.RightDrop, 9), // a day after today: the clock was set back
            Try(1, "zuta", PlayEventKind.RightDrop),
        ];
        var s = ProgressSummary.From(tallies, Colours.Keys, Today);
        var days = Of(s, "plava").Days;
        Assert.Equal(ProgressSummary.ChartDays, days.Count);
        var expected = new (int Tries, int Right)[ProgressSummary.ChartDays];
        // Two right drops and one wrong key make 3 tries, 2 of them right. The five second tries
        // of the same day are left out.
        expected[29] = (3, 2);
        // The four Heard events of that day are not tries, so only the three right keys count.
        expected[26] = (3, 3);
        expected[0] = (1, 0);
        Assert.Equal(expected, days);
        var zuta = new (int Tries, int Right)[ProgressSummary.ChartDays];
        zuta[28] = (1, 1);
        Assert.Equal(zuta, Of(s, "zuta").Days);
        Assert.All(Of(s, "crvena").Days, d => Assert.Equal((0, 0), d));
    }

    /// <summary>Tries and right ones over the week, the month and everything, with days at each edge and one ahead of today.</summary>
    [Fact]
    public void AFirstTryCountsInTheWeekTheMonthAndTheTotalByItsDay()
    {
        DayTally[] tallies =
        [
            Try(0, "zelena", PlayEventKind.RightKey), Try(6, "zelena", PlayEventKind.WrongKey),
            Try(7, "zelena", PlayEventKind.RightDrop, 2), Try(29, "zelena", PlayEventKind.WrongDrop),
            Try(30, "zelena", PlayEventKind.RightKey, 4), Try(-1, "zelena", PlayEventKind.RightKey, 8),
            Try(2, "zelena", PlayEventKind.WrongKey, 3, first: false),
            Try(2, "zelena", PlayEventKind.Heard, 5), Try(40, "zelena", PlayEventKind.Heard, 6), Try(-3, "zelena", PlayEventKind.Heard, 7),
        ];
        var p = Of(ProgressSummary.From(tallies, Colours.Keys, Today), "zelena");
        // Counts holds week, month and total. Week is days 0 and 6: 1 + 1 = 2. Month adds days 7
        // and 29: 2 + 2 + 1 = 5. The total adds day 30 and the day ahead of today: 5 + 4 + 8 = 17.
        // The three second tries count nowhere.
        Assert.Equal(new Counts(2, 5, 17), p.Tries);
        // The right ones among those tries: 1 in the week, 1 + 2 = 3 in the month, 3 + 4 + 8 = 15
        // in all.
        Assert.Equal(new Counts(1, 3, 15), p.RightFirst);
        // Hearing counts even when it is no first try: 5 two days ago, then 6 and 7 from outside
        // the month make 18.
        Assert.Equal(new Counts(5, 5, 18), p.Heard);
    }

    /// <summary>Tallies of one colour and the line they make: only the last 30 days count, and only first tries are judged.</summary>
    public static TheoryData<string, DayTally[], ProgressVerdict> Verdicts => new()
    {
        { "nothing at all", [], ProgressVerdict.NotPlayedYet },
        { "only shown, today", [Try(0, "crvena", PlayEventKind.Shown)], ProgressVerdict.NotEnoughPlay },
        { "only heard, 29 days ago", [Try(29, "crvena", PlayEventKind.Heard)], ProgressVerdict.NotEnoughPlay },
        { "only painted, 30 days ago", [Try(30, "crvena", PlayEventKind.Painted)], ProgressVerdict.NotPlayedYet },
        { "played on a day ahead of today", [Try(-2, "crvena", PlayEventKind.RightKey, 5)], ProgressVerdict.NotPlayedYet },
        { "three right first tries", [Try(1, "crvena", PlayEventKind.RightKey, 3)], ProgressVerdict.OftenRight },
        { "three right, one wrong", [Try(1, "crvena", PlayEventKind.RightDrop, 3), Try(2, "crvena", PlayEventKind.WrongKey)], ProgressVerdict.OftenRight },
        { "three right, two wrong", [Try(1, "crvena", PlayEventKind.RightDrop, 3), Try(2, "crvena", PlayEventKind.WrongKey, 2)], ProgressVerdict.NeedsPractice },
        { "right only at second tries", [Try(1, "crvena", PlayEventKind.RightDrop, 6, first: false), Try(1, "crvena", PlayEventKind.WrongDrop, 2)], ProgressVerdict.NotEnoughPlay },
        { "right tries long ago, heard now", [Try(45, "crvena", PlayEventKind.RightKey, 9), Try(0, "crvena", PlayEventKind.Heard)], ProgressVerdict.NotEnoughPlay },
        { "wrong tries long ago, right now", [Try(31, "crvena", PlayEventKind.WrongKey, 9), Try(0, "crvena", PlayEventKind.RightKey, 3)], ProgressVerdict.OftenRight },
    };

    /// <summary>
    /// The cases pin the limits from both sides: three first tries are enough for a judgement and
    /// two are not, while 3 right of 4 is OftenRight and 3 of 5 is NeedsPractice. Change a limit in
    /// the summary and the nearest case here should be the one to fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Verdicts))]
    public void TheLineOfAColourIsJudgedOnItsLastThirtyDays(string name, DayTally[] tallies, ProgressVerdict verdict)
    {
        // Another colour played well meanwhile changes nothing for this one.
        DayTally[] other = [Try(0, "plava", PlayEventKind.RightKey, 10)];
        var s = ProgressSummary.From([.. tallies, .. other], Colours.Keys, Today);
        // Assert.True with a message is used so that a failure names the case as well as both
        // verdicts.
        Assert.True(verdict == Of(s, "crvena").Verdict, $"{name}: {Of(s, "crvena").Verdict}, not {verdict}");
        Assert.Equal(ProgressVerdict.OftenRight, Of(s, "plava").Verdict);
    }

    [Fact]
    public void PlayedTimeLandsOnItsDayInMinutesAndRoundsOnlyInTheFigures()
    {
        DayTally[] tallies =
        [
            Played(0, 90), Played(0, 30), Played(6, 45), Played(7, 600), Played(29, 60),
            Played(30, 1200), Played(-1, 3000),
            Try(0, "plava", PlayEventKind.Heard, 3),
        ];
        var s = ProgressSummary.From(tallies, Colours.Keys, Today);
        var expected = new double[ProgressSummary.ChartDays];
        // 90 s and 30 s on the same day are added before the division by 60, which gives 2
        // minutes.
        expected[29] = 2;
        // 45 s stays 0.75 here, because the chart keeps fractions and only the Counts are rounded.
        expected[23] = 0.75;
        expected[22] = 10;
        expected[0] = 1;
        Assert.Equal(expected, s.MinutesPerDay);
        // 165 s in the week, 825 s in the month, 5025 s in all.
        Assert.Equal(new Counts(3, 14, 84), s.Minutes);
        // Played time belongs to no colour.
        Assert.Equal(new Counts(3, 3, 3), Of(s, "plava").Heard);
        // Hearing alone moves plava to NotEnoughPlay. The other colours stay at NotPlayedYet
        // although there is played time, because that time names no colour.
        Assert.All(s.Colours, c => Assert.Equal(c.Colour == "plava" ? ProgressVerdict.NotEnoughPlay : ProgressVerdict.NotPlayedYet, c.Verdict));
    }

    /// <summary>Seconds of play and the minutes shown for them: half a minute and more counts as a whole one.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(29, 0)]
    [InlineData(30, 1)]
    [InlineData(89, 1)]
    [InlineData(90, 2)]
    [InlineData(3629, 60)]
    public void PlayedSecondsAreShownAsTheNearestMinute(double seconds, int minutes)
    {
        // Two days ago lies inside the week, so all three figures must agree. The 30 s case
        // matters most: 0.5 has to become 1, whereas .NET's default rounding to the even number
        // would give 0.
        var s = ProgressSummary.From([Played(2, seconds)], Colours.Keys, Today);
        Assert.Equal(new Counts(minutes, minutes, minutes), s.Minutes);
    }

    /// <summary>
    /// Empty looks at the whole record and not at the chart: play 400 days ago, or a colour merely
    /// shown 200 days ago, is enough to make it false.
    /// </summary>
    [Fact]
    public void OnlyARecordWithNothingInItIsEmpty()
    {
        Assert.True(ProgressSummary.From([], Colours.Keys, Today).Empty);
        Assert.False(ProgressSummary.From([Played(400, 60)], Colours.Keys, Today).Empty);
        Assert.False(ProgressSummary.From([Try(200, "zuta", PlayEventKind.Shown)], Colours.Keys, Today).Empty);
        // Even with no tallies the colours are all there, in the order of the keys passed in.
        Assert.Equal(Colours.Keys, ProgressSummary.From([], Colours.Keys, Today).Colours.Select(c => c.Colour));
    }
}
