/*
 * Drives an app session through its host and watches where single-switch scanning puts the focus.
 * The tests start a Session with chosen preferences, move it on by frames, seconds, taps or key
 * commands, and then read the engine's focus or the steps a ScanLog recorded. A log goes on
 * collecting across scenes, so tests that change the screen clear its steps before they count.
 */
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.Platform;

/// <summary>Single-switch scanning: where its steps go, and where they do not.</summary>
public class ScanningTests
{
    private static string? Focused(Session s) => s.Engine.Focus.Focused?.Name;

    /// <summary>
    /// The ms value is how long the key is held: 0 is a short press, and 1100 serves below as a
    /// hold of the switch.
    /// </summary>
    private static void Key(Session s, string key, int ms = 0) =>
        s.Send(new JsonObject { ["cmd"] = "key", ["key"] = key, ["ms"] = ms });

    /// <summary>The controls the next scanning steps land on, the first as the screen's first frame runs.</summary>
    private static List<string> Steps(Session s, int count)
    {
        // Attached before the host runs, or the step made by the first frame would be missing from
        // the list.
        var log = ScanLog.On(s.Engine);
        log.RunUntil(s.Host, count);
        return log.Controls;
    }

    private static readonly string[] Games = ["Prepoznavanje boja", "Dominantna boja", "Bojanje likova", "Otkljucavanje vrata"];

    /// <summary>
    /// Both rows run past the last control to check the wrap: the first passes four games and then
    /// two of them again, the second three adult controls, four games and Exit again.
    /// </summary>
    [Theory]
    [InlineData(0, "Prepoznavanje boja,Dominantna boja,Bojanje likova,Otkljucavanje vrata,Prepoznavanje boja,Dominantna boja")]
    [InlineData(1, "Exit,Info,Settings,Prepoznavanje boja,Dominantna boja,Bojanje likova,Otkljucavanje vrata,Exit")]
    public void OnHomeTheStepsPassTheAdultControlsByUnlessTheAdultAsks(int adultControls, string expected)
    {
        var s = Session.Home(("scanning", 1), ("scanAdultControls", adultControls));
        var order = expected.Split(',');
        Assert.Equal(order, Steps(s, order.Length));
    }

    [Fact]
    public void TheKeyboardStillReachesTheAdultControlsAndTheStepsGoOnFromThere()
    {
        var s = Session.Home(("scanning", 1));
        s.Host.Frame();
        Assert.Equal("Prepoznavanje boja", Focused(s));
        Key(s, "previous");
        Assert.Equal("Settings", Focused(s));
        // The step is 1.0 s when scanMs is not stored, so 1.05 s brings one step and no second
        // one.
        s.Host.Run(1.05);
        Assert.Equal("Prepoznavanje boja", Focused(s));
        // A hold of the switch on an adult control the keyboard chose still acts.
        Key(s, "previous");
        Key(s, "activate", 1100);
        Assert.Equal("Postavke", s.Scene);
    }

    [Fact]
    public void APopUpsSettingsControlIsPassedByToo()
    {
        // With these three stored as 0, tapping the game opens the pop-up instead of the game.
        var s = Session.Home(("scanning", 1), ("crvena", 0), ("plava", 0), ("zelena", 0));
        var log = ScanLog.On(s.Engine);
        s.Tap("Otkljucavanje vrata");
        Assert.Equal("PocetnaPopUp", s.Scene);
        log.Steps.Clear();
        log.RunUntil(s.Host, 3);
        Assert.Equal(["OK", "OK", "OK"], log.Controls);
    }

    [Theory]
    [InlineData("Postavke")]
    [InlineData("INFO_welcome")]
    [InlineData("INFO_hold")]
    [InlineData("INFO_settings")]
    public void OnTheAdultsScreensTheStepsReachEveryControl(string scene)
    {
        var s = Session.Home(("scanning", 1));
        var log = ScanLog.On(s.Engine);
        s.Engine.LoadScene(scene);
        s.Host.Frame();
        // The expected names and their order come from the focus's own candidates; the check that
        // there are some keeps a screen without controls from passing with zero steps.
        var all = s.Engine.Focus.Candidates().Select(o => o.Name).ToList();
        Assert.NotEmpty(all);
        log.Steps.Clear();
        log.RunUntil(s.Host, all.Count);
        Assert.Equal(all, log.Controls);
    }

    [Fact]
    public void ARestAfterASelectionHoldsTheFocusLongerEvenOnTheScreenItOpened()
    {
        var s = Session.Home(("scanning", 1), ("scanPauseMs", 2000));
        s.Host.Frame();
        Assert.Equal("Prepoznavanje boja", Focused(s));
        Key(s, "activate");
        Assert.Equal("Prepoznavanje boja", s.Scene);
        s.Host.Frame();
        var first = Focused(s);
        Assert.NotNull(first);
        // The 1.0 s step and the 2.0 s pause add up to 3.0 s: after 2.8 s the focus still stands,
        // and 0.4 s later, at 3.2 s, it has moved.
        s.Host.Run(2.8);
        Assert.Equal(first, Focused(s));
        s.Host.Run(0.4);
        Assert.NotEqual(first, Focused(s));
    }

    /// <summary>
    /// A value out of range falls back to the default and is not clamped: a step of 5 or 999999 ms
    /// gives 1.0 s, a pause of -3 or 99999 ms gives none, and 7 for the adult controls still skips
    /// them.
    /// </summary>
    [Theory]
    [InlineData(new[] { "scanning", "1", "scanMs", "1500", "scanPauseMs", "2000", "scanAdultControls", "1" }, true, 1.5, 2.0, false)]
    [InlineData(new[] { "scanning", "0" }, false, 1.0, 0.0, true)]
    [InlineData(new[] { "scanning", "1", "scanMs", "5", "scanPauseMs", "-3" }, true, 1.0, 0.0, true)]
    [InlineData(new[] { "scanning", "1", "scanMs", "999999", "scanPauseMs", "99999", "scanAdultControls", "7" }, true, 1.0, 0.0, true)]
    public void TheStoredScanningSettingsAreInForceFromTheStart(string[] stored, bool scanning, double interval, double pause, bool skipsAdult)
    {
        // The array holds keys and values in turn, as an attribute cannot carry tuples, so the
        // loop takes two entries at a time.
        var prefs = new List<(string, int)> { ("isFirstTime", 0) };
        for (var i = 0; i < stored.Length; i += 2)
        {
            prefs.Add((stored[i], int.Parse(stored[i + 1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        var s = Session.With([.. prefs]);
        s.Host.Frame();
        var focus = s.Engine.Focus;
        Assert.Equal((scanning, interval, pause, skipsAdult), (focus.Scanning, focus.ScanIntervalSeconds, focus.ScanPauseSeconds, focus.ScanSkipsAdultControls));
    }

    [Fact]
    public void TheSecondSettingsPageChangesScanningAndTheCuesAtOnce()
    {
        var s = Session.Home();
        s.Engine.LoadScene(Duga.Core.SceneNames.MoreSettings);
        s.Host.Frame();
        var focus = s.Engine.Focus;
        Assert.False(focus.Scanning);
        s.Tap("Scanning");
        Assert.True(focus.Scanning);
        s.Tap("Scan step 2000");
        s.Tap("Scan pause 3000");
        // The stored key and the property are opposites: this tap stores 1, and
        // ScanSkipsAdultControls becomes false.
        s.Tap("Scan adult controls");
        Assert.Equal((2.0, 3.0, false), (focus.ScanIntervalSeconds, focus.ScanPauseSeconds, focus.ScanSkipsAdultControls));
        s.Tap("Colour cues");
        Assert.True(s.App.colourCues);
        // Switching scanning off leaves the chosen step, pause and adult controls stored. The -1
        // defaults below would show a key that was never written.
        s.Tap("Scanning");
        Assert.False(focus.Scanning);
        // As stored, so the next start begins the same way.
        Assert.Equal((0, 2000, 3000, 1, 1), (s.Host.Prefs.GetInt("scanning", -1), s.Host.Prefs.GetInt("scanMs", -1),
            s.Host.Prefs.GetInt("scanPauseMs", -1), s.Host.Prefs.GetInt("scanAdultControls", -1), s.Host.Prefs.GetInt("colourCues", -1)));
    }
}
