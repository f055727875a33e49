/*
 * Plays the step between the hold on the settings control and the settings page in a headless
 * session, and judges each outcome by the scene reached. Provjera is the step itself, Postavke the
 * settings and Pocetna the home screen. Gated stores the firm gate as on, and AtTheGate goes on
 * from there with the hold; tests of the default and of the switch build their own sessions
 * instead. From the step, presses go in as taps, raw commands or keys, while time passes only as
 * the host runs it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Duga.Controls;
using Duga.Headless;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Controls;

/// <summary>
/// The firmer gate: with it on, the settings' hold leads to a short step (three numbered marks at places drawn
/// afresh, pressed in order within a few seconds) that a child does not pass by chance; anything else leads home.
/// </summary>
public class AdultGateTests
{
    /// <summary>
    /// The seed goes into the session's options, so a test can ask for other places for the marks
    /// and still get the same ones on the next run.
    /// </summary>
    private static Session Gated(int seed = 1)
    {
        var store = new PreferenceStore();
        store.SetInt("isFirstTime", 0);
        store.SetInt("firmGate", 1);
        return new Session(new HeadlessOptions { Prefs = store, Seed = seed });
    }

    /// <summary>
    /// Holds for 1100 ms, past the 950 ms the settings control asks for. The assertion makes a gate
    /// that fails to open show here, before a test reads anything from the step.
    /// </summary>
    private static Session AtTheGate(int seed = 1)
    {
        var s = Gated(seed);
        s.Hold("Settings", 1100);
        Assert.Equal("Provjera", s.Scene);
        return s;
    }

    private static RectF RectOf(Session s, string name) => CanvasGeometry.Absolute(s.Object(name));

    private static void Key(Session s, string key, int ms = 100) =>
        s.Send(new JsonObject { ["cmd"] = "key", ["key"] = key, ["ms"] = ms });

    /// <summary>
    /// A null leaves the key out of the store, so the default decides: off normally, on in a kiosk.
    /// The other two rows store the opposite of that default and show that a stored value wins
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(false, null, "Postavke")]
    [InlineData(false, 1, "Provjera")]
    [InlineData(true, null, "Provjera")]
    [InlineData(true, 0, "Postavke")]
    public void TheGateIsOffByDefaultAndOnByDefaultInAKiosk(bool kiosk, int? stored, string reached)
    {
        var store = new PreferenceStore();
        store.SetInt("isFirstTime", 0);
        if (stored is { } v)
        {
            store.SetInt("firmGate", v);
        }
        var s = new Session(new HeadlessOptions { Prefs = store, Kiosk = kiosk });
        s.Hold("Settings", 1100);
        Assert.Equal(reached, s.Scene);
    }

    [Fact]
    public void TheSwitchOnTheSecondSettingsPageTakesEffectAtOnce()
    {
        var s = Session.Home();
        s.Hold("Settings", 1100);
        s.Tap("More settings");
        Assert.Equal("Dodatne postavke", s.Scene);
        s.Tap("Firm gate");
        Assert.True(s.App.firmGate);
        // The running app and the stored preference are checked separately, since either could
        // change without the other.
        Assert.Equal(1, s.Host.Prefs.GetInt("firmGate", 0));
        // Back leads from the second page to the first and Home from there to the home screen, so
        // the new hold is made in the same session, with no restart to reload the setting.
        s.Tap("Canvas/Back");
        s.Tap("Canvas/Home");
        s.Hold("Settings", 1100);
        Assert.Equal("Provjera", s.Scene);
    }

    /// <summary>
    /// Mark 1 is pressed twice on purpose: repeating the mark just pressed neither counts as the
    /// next one nor sends the user home.
    /// </summary>
    [Fact]
    public void TheMarksPressedInOrderOpenTheSettings()
    {
        var s = AtTheGate();
        s.Tap("Mark 1");
        s.Tap("Mark 1");
        s.Tap("Mark 2");
        Assert.Equal("Provjera", s.Scene);
        s.Tap("Mark 3");
        Assert.Equal("Postavke", s.Scene);
    }

    /// <summary>
    /// In the last row Mark 1 comes again after Mark 2 and leads home, so a repeat is forgiven only
    /// for the latest mark pressed.
    /// </summary>
    [Theory]
    [InlineData("Around")]
    [InlineData("Mark 2")]
    [InlineData("Mark 1, Mark 3")]
    [InlineData("Mark 1, Around")]
    [InlineData("Mark 1, Mark 2, Mark 1")]
    public void APressOutOfOrderOrBesideTheMarksLeadsHome(string taps)
    {
        var s = AtTheGate();
        foreach (var tap in taps.Split(", "))
        {
            // Checked before each tap, so only the last one can be what leads home. With "Mark 1,
            // Mark 3" the step is still open after Mark 1 and closes on Mark 3.
            Assert.Equal("Provjera", s.Scene);
            if (tap == "Around")
            {
                // A corner of the window, where no mark is ever placed.
                s.Send(new JsonObject { ["cmd"] = "tap", ["target"] = new JsonObject { ["x"] = 30, ["y"] = 30 } });
            }
            else
            {
                s.Tap(tap);
            }
        }
        Assert.Equal("Pocetna", s.Scene);
    }

    [Fact]
    public void AHandOverTheMarksLeadsHome()
    {
        var s = AtTheGate();
        // Mark 1 is the right first press, so the three touches alone are what turns it into a
        // failure.
        s.Send(new JsonObject { ["cmd"] = "tap", ["target"] = "Mark 1", ["touches"] = 3 });
        Assert.Equal("Pocetna", s.Scene);
    }

    [Fact]
    public void TheStepGivesAFewSecondsThenGoesHome()
    {
        var s = AtTheGate();
        s.Tap("Mark 1");
        // The two runs add up to Seconds + 0.2, with a check between them: the step must still be
        // open a second before its limit and closed just after it, even though the first mark was
        // pressed correctly.
        s.Host.Run(AdultGate.Seconds - 1);
        Assert.Equal("Provjera", s.Scene);
        s.Host.Run(1.2);
        Assert.Equal("Pocetna", s.Scene);
        // The way in is still there: hold again and do the step.
        s.Hold("Settings", 1100);
        Assert.Equal("Provjera", s.Scene);
    }

    [Fact]
    public void TheMarksLieApartBelowTheWordsAtPlacesDrawnAfresh()
    {
        var seen = new HashSet<(float, float)>();
        foreach (var seed in new[] { 1, 2, 3, 4, 5 })
        {
            var s = AtTheGate(seed);
            var marks = Enumerable.Range(1, 3).Select(n => RectOf(s, "Mark " + n)).ToArray();
            var ask = RectOf(s, "Canvas/Ask");
            foreach (var m in marks)
            {
                // Y grows upwards on the canvas, so a mark whose Top is no higher than the Y of
                // the words lies wholly below them.
                Assert.True(m.X >= 0 && m.Right <= 1920 && m.Y >= 0 && m.Top <= ask.Y, $"mark at {m} (seed {seed})");
                seen.Add((m.X, m.Y));
            }
            for (var i = 0; i < 3; i++)
            {
                for (var j = i + 1; j < 3; j++)
                {
                    // Compares the pairs 1-2, 1-3 and 2-3 by their centres; at one and a half mark
                    // sizes there is a gap between neighbours even side by side.
                    Assert.True(Vector2.Distance(marks[i].Centre, marks[j].Centre) >= AdultGate.MarkSize * 1.5f, $"marks {i + 1} and {j + 1} crowd (seed {seed})");
                }
            }
        }
        // Five seeds with three marks each give at most 15 places, so 13 leaves room for two
        // chance repeats but not for a fixed layout.
        Assert.True(seen.Count >= 13, $"only {seen.Count} places in five openings");
    }

    [Fact]
    public void TheKeyboardReachesTheMarksInOrderAndNeverTheScreenAround()
    {
        var s = AtTheGate();
        var stops = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            Key(s, "next");
            stops.Add(s.Engine.Focus.Focused!.Name);
        }
        // Three different stops, and a fourth that is again a mark, show that the focus goes round
        // the marks without stopping elsewhere.
        Assert.Equal(3, stops.Take(3).Distinct().Count());
        Assert.All(stops, n => Assert.StartsWith("Mark ", n));
        foreach (var mark in new[] { "Mark 1", "Mark 2", "Mark 3" })
        {
            // Steps on until the wanted mark has the focus, so the test does not depend on where
            // the focus starts. Three steps are enough for a full round.
            for (var i = 0; i < 3 && s.Engine.Focus.Focused!.Name != mark; i++)
            {
                Key(s, "next");
            }
            Key(s, "activate");
        }
        Assert.Equal("Postavke", s.Scene);
    }

    [Fact]
    public void ScanningGetsTimeForTheStepsItNeeds()
    {
        var s = AtTheGate();
        s.Engine.Focus.Scanning = true;
        s.Engine.Focus.ScanIntervalSeconds = 2;
        var gate = s.Component<AdultGate>();
        // Scanning is switched on with the step already open, so the limit has to follow the focus
        // settings as they are now. At 2 s a stop, 24 s is twelve stops, and the 20 s run below
        // stays inside it.
        Assert.Equal(24, gate.Limit);
        s.Host.Run(20);
        Assert.Equal("Provjera", s.Scene);
    }
}
