using Duga.Controls;
using Duga.Core;
using Duga.Platform;
using Duga.Tests.Games;
using Duga.Tests.Support;

namespace Duga.Tests.Core;

/// <summary>
/// Both "not enough colours" windows show a child who cannot read what to do: a soft sound as they open, and the
/// way out swelling gently until the screen rests.
/// </summary>
public sealed class PopUpWayOutTests
{
    private static Session Opened(string scene)
    {
        var s = Session.Home(Colours.Keys.Select((k, i) => (k, i < 3 ? 1 : 0)).ToArray());
        if (scene == "PocetnaPopUp")
        {
            s.Tap("Dominantna boja");
            // The window is shown by the screen's first set-up; what it holds starts with the next frame.
            s.Host.Frame();
        }
        else
        {
            s.Engine.LoadScene(scene);
            s.Host.Frame();
        }
        Assert.Equal(scene, s.Scene);
        return s;
    }

    [Theory]
    [InlineData("PocetnaPopUp")]
    [InlineData("PocetnaPopUp1")]
    public void TheWindowSoundsOnceAsItOpensAndItsOkSwellsUntilTheScreenRests(string scene)
    {
        var s = Opened(scene);
        Assert.Contains("Canvas/PopUp/Look here", s.Playing());
        Assert.Equal("sounds/look-here.ogg", s.Object("Canvas/PopUp/Look here").GetComponent<AudioPlayer>()!.clip);
        var pulse = s.Engine.AllObjects().Single(o => o.Name == "OK" && o.ActiveInHierarchy).GetComponent<LeadOnPulse>()!;
        var scales = new List<float>();
        for (var t = 0.0; t < 2; t += 0.1)
        {
            s.Host.Frame(0.1);
            scales.Add(pulse.PulseScale);
        }
        Assert.True(scales.Max() > 1.04f && scales.Max() <= 1.1f, string.Join(", ", scales));
        // Once, not again and again: a window left open goes quiet and still.
        s.Wait(3000);
        Assert.DoesNotContain("Canvas/PopUp/Look here", s.Playing());
        s.RunUntil(() => !s.Engine.NeedsFrames, LeadOnPulse.RestsAfterSeconds + 2);
        Assert.Equal(1f, pulse.PulseScale);
        Assert.DoesNotContain("Canvas/PopUp/Look here", s.Playing());
    }

    [Fact]
    public void TheHomeScreenWithoutAWindowMakesNoSound()
    {
        var s = Session.Home();
        s.Host.Frame();
        Assert.DoesNotContain(s.Playing(), p => p.EndsWith("Look here", StringComparison.Ordinal));
    }
}
