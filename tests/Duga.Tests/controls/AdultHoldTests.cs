using System.Numerics;
using System.Text.Json.Nodes;
using Duga.Controls;
using Duga.Platform;
using Duga.Tests.Games;
using Duga.Tests.Support;

namespace Duga.Tests.Controls;

/// <summary>
/// The adults' controls on the home screen (settings, guide, exit) act only on one finger held still: a palm, a
/// second finger or a finger that slides cancel the hold. The children's controls keep taking any press.
/// </summary>
public class AdultHoldTests
{
    private static Vector2 Centre(Session s, string name) => CanvasGeometry.Absolute(s.Object(name)).Centre;

    private static void Input(Session s, PointerAction action, Vector2 at, int touches) =>
        s.Engine.Input.Enqueue(new PointerInput(action, at, touches));

    /// <summary>True when the control did what it is for: another scene, or a quit asked for.</summary>
    private static bool Acted(Session s) => s.Scene != "Pocetna" || s.Engine.QuitRequested;

    [Theory]
    [InlineData("Settings", 1, true)]
    [InlineData("Settings", 2, false)]
    [InlineData("Settings", 5, false)]
    [InlineData("Info", 1, true)]
    [InlineData("Info", 5, false)]
    [InlineData("Exit", 1, true)]
    [InlineData("Exit", 5, false)]
    public void APalmOnAnAdultsControlOpensNothing(string control, int fingers, bool acts)
    {
        var s = Session.Home();
        s.Send(new JsonObject { ["cmd"] = "hold", ["target"] = control, ["ms"] = 1500, ["touches"] = fingers });
        Assert.Equal(acts, Acted(s));
    }

    [Fact]
    public void ASecondFingerDuringTheHoldEmptiesTheRingAndNothingOpens()
    {
        var s = Session.Home();
        var gear = s.Object("Settings").GetComponent<HoldToActivate>()!;
        var at = Centre(s, "Settings");
        Input(s, PointerAction.Down, at, 1);
        s.Host.Run(0.5);
        Assert.True(gear.isPressed);
        // The second finger lands elsewhere on the screen: only the count of fingers shows it.
        Input(s, PointerAction.Down, new Vector2(300, 300), 2);
        s.Host.Run(0.1);
        Assert.False(gear.isPressed);
        // Lifting the second finger does not bring the hold back, however long the first stays.
        Input(s, PointerAction.Up, new Vector2(300, 300), 1);
        s.Host.Run(2);
        Assert.Equal("Pocetna", s.Scene);
        Assert.Equal(0, gear.Progress);
        Input(s, PointerAction.Up, at, 0);
        s.Host.Run(0.1);
        // The next press, with one finger, is a hold like any other.
        s.Hold("Settings", 1100);
        Assert.Equal("Postavke", s.Scene);
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(HoldToActivate.StillRadius - 1, true)]
    [InlineData(HoldToActivate.StillRadius + 5, false)]
    [InlineData(55, false)]
    public void AFingerThatWandersFromTheGearCancelsTheHold(float distance, bool opens)
    {
        var s = Session.Home();
        var at = Centre(s, "Settings");
        Input(s, PointerAction.Down, at, 1);
        s.Host.Run(0.3);
        // Still on the gear (120 units wide) in every case.
        Input(s, PointerAction.Move, at + new Vector2(0, -distance), 1);
        s.Host.Run(0.3);
        Input(s, PointerAction.Move, at, 1);
        s.Host.Run(0.8);
        Assert.Equal(opens ? "Postavke" : "Pocetna", s.Scene);
    }

    [Fact]
    public void MultiTouchOffStillCountsTheFingersOfAPress()
    {
        // The app turns multi-touch off at start, which folds the touch count to one; the press keeps the real count.
        var s = Session.Home();
        Assert.False(s.Engine.MultiTouchEnabled);
        PointerEvent? seen = null;
        var probe = s.Object("Settings").Add(new PressProbe(e => seen = e));
        Input(s, PointerAction.Down, Centre(s, "Settings"), 1);
        Input(s, PointerAction.Move, Centre(s, "Settings"), 4);
        s.Host.Frame();
        Assert.NotNull(seen);
        Assert.Equal(1, s.Engine.Input.TouchCount);
        Assert.Equal(4, seen!.Contacts);
        probe.enabled = false;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void TheAdultsButtonsBehindTheGearTakeOnlyOneFinger(int fingers, bool acts)
    {
        // Something to delete, so that "Forget all" can act.
        var record = new Duga.Progress.MemoryPlayRecord();
        record.Add(new Duga.Progress.PlayEvent(DateTimeOffset.Now, Duga.Progress.PlayGames.Door, Duga.Progress.PlayEventKind.Heard, "plava", "plava", null, true));
        var store = new PreferenceStore();
        store.SetInt("isFirstTime", 0);
        var s = new Session(new Duga.Headless.HeadlessOptions { Prefs = store, Record = record });
        s.Hold("Settings", 1100);
        Tap(s, "Your voice", fingers);
        Assert.Equal(acts ? "Vlastiti glas" : "Postavke", s.Scene);

        s.Engine.LoadScene("Napredak");
        s.Host.Frame();
        var page = s.Component<Duga.Progress.ProgressPage>();
        s.RunUntil(() => !page.Counting);
        Tap(s, "Forget all", fingers);
        Assert.Equal(acts, page.confirm!.ActiveSelf);
        if (acts)
        {
            page.confirm.SetActive(true);
            var forgetting = false;
            page.forgetYes!.AddListener(() => forgetting = true);
            Tap(s, "Canvas/Forget?/Window/Forget", 3);
            Assert.False(forgetting);
            Tap(s, "Canvas/Forget?/Window/Forget", 1);
            Assert.True(forgetting);
        }
    }

    private static void Tap(Session s, string target, int fingers) =>
        s.Send(new JsonObject { ["cmd"] = "tap", ["target"] = target, ["touches"] = fingers });

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void AChildsBackControlStillTakesAWholeHand(int fingers)
    {
        var s = Session.Home();
        s.Engine.LoadScene("Otkljucavanje vrata");
        s.Host.Frame();
        s.Send(new JsonObject { ["cmd"] = "hold", ["target"] = "Back", ["ms"] = 900, ["touches"] = fingers });
        Assert.Equal("Pocetna", s.Scene);
    }

    [Fact]
    public void TheKeyboardStillOpensTheSettingsWithAHold()
    {
        var s = Session.Home();
        for (var i = 0; i < 20 && s.Engine.Focus.Focused?.Name != "Settings"; i++)
        {
            s.Send(new JsonObject { ["cmd"] = "key", ["key"] = "next" });
        }
        Assert.Equal("Settings", s.Engine.Focus.Focused?.Name);
        s.Send(new JsonObject { ["cmd"] = "key", ["key"] = "activate", ["ms"] = 1200 });
        Assert.Equal("Postavke", s.Scene);
    }

    private sealed class PressProbe(Action<PointerEvent> seen) : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEvent e) => seen(e);
    }
}
