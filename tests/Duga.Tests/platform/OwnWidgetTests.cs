using Duga.Platform;
using Duga.Testing;

namespace Duga.Tests.Platform;

/// <summary>
/// A widget the engine has never heard of takes the pointer and the focus by saying so itself: a dial laid over a
/// full-screen button, on a bare engine with no app above it.
/// </summary>
public class OwnWidgetTests
{
    private sealed class Dial(bool takesHits, bool takesFocus) : Component, IHitTarget, IFocusable
    {
        public bool TakesHits => enabled && takesHits;
        public bool TakesFocus => enabled && takesFocus;
    }

    private sealed class OneScene(Action<Scene> build) : ISceneBuilder
    {
        public string Name => "one";
        public void Build(Scene scene) => build(scene);
    }

    private static Engine Open(bool takesHits, bool takesFocus)
    {
        var clock = new ManualClock();
        var engine = new Engine(new SceneRegistry().Add(new OneScene(scene =>
        {
            var under = scene.Root("Under", CanvasRect.Stretch());
            under.Add(new Image());
            under.Add(new Button());
            scene.Root("Dial", CanvasRect.Centred(-600, 300, 200, 200)).Add(new Dial(takesHits, takesFocus));
        })), new EngineServices
        {
            Clock = clock,
            Audio = new TimedAudio(clock),
            Prefs = new PreferenceStore(),
            Random = new SeededRandom(1),
            Browser = new RecordingBrowser(),
            ContentReport = _ => { },
        });
        engine.Boot("one");
        engine.Frame(0);
        return engine;
    }

    [Theory]
    // A dial that takes no hits lets the press through to the button, and the focus skips what no finger can reach.
    [InlineData(true, true, "Dial", "Under,Dial")]
    [InlineData(true, false, "Dial", "Under")]
    [InlineData(false, true, "Under", "Under")]
    [InlineData(false, false, "Under", "Under")]
    public void AWidgetSaysWhetherItTakesThePointerAndTheFocus(bool takesHits, bool takesFocus, string hit, string focus)
    {
        var engine = Open(takesHits, takesFocus);
        var dial = engine.AllObjects().Single(o => o.Name == "Dial");

        Assert.Equal(hit, engine.Input.Raycast(CanvasGeometry.Absolute(dial).Centre)?.Name);
        Assert.Equal(focus, string.Join(",", engine.Focus.Candidates().Select(o => o.Name)));
    }

    [Fact]
    public void ASwitchedOffWidgetNeitherBlocksNorTakesTheFocus()
    {
        var engine = Open(takesHits: true, takesFocus: true);
        var dial = engine.AllObjects().Single(o => o.Name == "Dial");
        dial.GetComponent<Dial>()!.enabled = false;

        Assert.Equal("Under", engine.Input.Raycast(CanvasGeometry.Absolute(dial).Centre)?.Name);
        Assert.Equal(["Under"], engine.Focus.Candidates().Select(o => o.Name));
    }
}
