using System.Text.Json.Nodes;
using Duga.Controls;
using Duga.Core;
using Duga.Games.Colouring;
using Duga.Games.Dominant;
using Duga.Games.Door;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Games;

/// <summary>What a child who cannot read is told without words: the big colour speaks, sounds, pulses, and rest.</summary>
public sealed class FeedbackTests
{
    private static string ShownColour(Session s) =>
        Colours.Keys.Single(k => s.Object($"Canvas/Stage/{k} Canvas").GetComponent<CanvasLayer>()!.shown);

    [Theory]
    [InlineData(0, "EN")]
    [InlineData(1, "HR")]
    public void TappingTheBigColourSaysItsNameWithTheClipOfItsSpeakingButton(int voice, string language)
    {
        var s = Session.Home(("glas", voice));
        s.Engine.Localisation.SetLanguage(language.ToLowerInvariant());
        s.Tap("Prepoznavanje boja");
        var key = ShownColour(s);
        s.Tap($"Canvas/Stage/{key} Canvas/Colour");
        var fromBig = s.Playing();
        Assert.NotEmpty(fromBig);
        s.Wait(3000);
        Assert.Empty(s.Playing());
        s.Tap($"AudioScript.{key}Button");
        Assert.Equal(s.Playing(), fromBig);
        Assert.Contains(fromBig, p => p.EndsWith((voice == 0 ? "Zenski" : "Muski") + language, StringComparison.Ordinal));
    }

    [Fact]
    public void TheBigColourOfAHiddenLayerTakesNoTap()
    {
        var s = Session.Home();
        s.Tap("Prepoznavanje boja");
        var key = ShownColour(s);
        var hidden = Colours.Keys.First(k => k != key);
        // The point of the stage belongs to the layer shown; every hidden one lies under it.
        var hit = s.Engine.Input.Raycast(CanvasGeometry.Absolute(s.Object($"Canvas/Stage/{hidden} Canvas/Colour")).Centre);
        Assert.Equal($"Canvas/Stage/{key} Canvas/Colour", hit!.Path);
    }

    [Fact]
    public void PickingAnAnimalUpGivesASoftSoundAndAWrongDropIsHeard()
    {
        var s = Session.Home();
        s.Tap("Dominantna boja");
        var round = s.Component<DominantnaBoja>();
        var animal = $"Animal {round.firstChoice}";
        var from = CanvasGeometry.Absolute(s.Object(animal)).Centre;
        s.Send(new JsonObject { ["cmd"] = "down", ["target"] = animal });
        s.Send(new JsonObject { ["cmd"] = "move", ["target"] = new JsonObject { ["x"] = (from.X + 40) * 1280 / 1920, ["y"] = (1080 - from.Y) * 720 / 1080 } });
        Assert.Contains("DragAndDropScript.pickUpSound", s.Playing());
        s.Up();
        // Dropped on the wrong swatch: the wrong sound, an effect like the others.
        s.Drag(animal, "Swatch 2");
        Assert.Contains("Slot.wrongSound", s.Playing());
        Assert.Equal("sounds/wrong.ogg", s.Object("Canvas/Sounds/Wrong").GetComponent<AudioPlayer>()!.clip);
    }

    /// <summary>Plays a screen to its end: a painting, a door, a matching round.</summary>
    private static (Session Session, string Control) Finish(string game)
    {
        var s = Session.Home();
        switch (game)
        {
            case "painting":
                s.Tap("Bojanje likova");
                s.Tap("pile");
                s.Tap("BojanjeLikova.centerButton");
                s.RunUntil(() => s.Component<ApplyColorOnCharacter>().stage == 1000);
                return (s, "Repaint");
            case "door":
                s.Tap("Otkljucavanje vrata");
                var r = s.Component<OtkljucavanjeVrata>();
                var right = new[] { ("left", r.leftColor), ("center", r.centerColor), ("right", r.rightColor) }.Single(k => k.Item2 == s.App.odabranaBojaVrata).Item1;
                s.Tap($"OtkljucavanjeVrata.{right}Button");
                s.RunUntil(() => s.Component<UnlockDoor>().stage == 1000, 20);
                return (s, "Reopen");
            default:
                s.Tap("Dominantna boja");
                var d = s.Component<DominantnaBoja>();
                int[] places = [d.firstChoice, d.secondChoice, d.thirdChoice];
                for (var k = 0; k < 3; k++)
                {
                    s.Drag($"Animal {places[k]}", $"Swatch {k + 1}");
                }
                Assert.Equal(1000, d.stage);
                return (s, "Again");
        }
    }

    private static float[] Scales(Session s, LeadOnPulse pulse, double seconds)
    {
        var seen = new List<float>();
        for (var t = 0.0; t < seconds; t += 0.1)
        {
            s.Host.Frame(0.1);
            seen.Add(pulse.PulseScale);
        }
        return [.. seen];
    }

    [Theory]
    [InlineData("painting")]
    [InlineData("door")]
    [InlineData("matching")]
    public void TheControlThatLeadsOnPulsesOnceTheRoundIsDoneUntilPressed(string game)
    {
        var (s, name) = Finish(game);
        var pulse = s.Object(name).GetComponent<LeadOnPulse>()!;
        // With no input the loop runs only while something asks for frames: the invitation must be under way by then.
        s.RunUntil(() => !s.Engine.NeedsFrames || pulse.PulseScale != 1, 5);
        Assert.True(s.Engine.NeedsFrames, "the screen went to rest before the invitation began");
        var scales = Scales(s, pulse, 1.5);
        Assert.True(scales.Max() > 1.04f && scales.Min() < 1.01f, $"no gentle pulse: {string.Join(", ", scales)}");
        Assert.True(scales.Max() <= 1.1f, "the pulse is not gentle");
        // A press ends the invitation, even one let go too early.
        s.Tap(name);
        Assert.All(Scales(s, pulse, 1.5), k => Assert.Equal(1f, k));
    }

    [Theory]
    [InlineData("painting")]
    [InlineData("door")]
    public void EveryAnimationEndsAndTheScreenRestsSoTheLoopCanWait(string game)
    {
        var (s, _) = Finish(game);
        s.RunUntil(() => !s.Engine.NeedsFrames, LeadOnPulse.RestsAfterSeconds + 5);
        // At rest it stays at rest: nothing asks for frames again by itself.
        for (var i = 0; i < 50; i++)
        {
            s.Host.Frame(0.1);
            Assert.False(s.Engine.NeedsFrames, $"frames asked for again after {i / 10.0:F1} s");
        }
    }

    [Fact]
    public void ThePulseDoesNotStartBeforeTheRoundIsDone()
    {
        var s = Session.Home();
        s.Tap("Bojanje likova");
        s.Tap("pile");
        var pulse = s.Object("Repaint").GetComponent<LeadOnPulse>()!;
        Assert.All(Scales(s, pulse, 1), k => Assert.Equal(1f, k));
        Assert.False(s.Engine.NeedsFrames);
        // The automation reads it as it is: no start time yet (kept as NaN, which JSON has no number for).
        var fields = s.Send(new JsonObject { ["cmd"] = "component", ["type"] = "LeadOnPulse" })["fields"]!.AsObject();
        Assert.True(fields.ContainsKey("since") && fields["since"] is null, fields.ToJsonString());
    }
}
