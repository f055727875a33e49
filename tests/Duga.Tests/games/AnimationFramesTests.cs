using Duga.Games.Colouring;
using Duga.Games.Door;
using Duga.Tests.Support;

namespace Duga.Tests.Games;

/// <summary>
/// The window draws only while the app asks for frames, so an animation that stops asking freezes on screen
/// until the next touch. Each one asks in every frame until it has ended, and afterwards the app goes quiet.
/// </summary>
public class AnimationFramesTests
{
    public static TheoryData<string> Animations => ["balloons", "spray"];

    [Theory]
    [MemberData(nameof(Animations))]
    public void AnAnimationKeepsTheScreenDrawingUntilItEnds(string animation)
    {
        var s = Session.Home();
        var ended = animation == "balloons" ? OpenADoor(s) : PaintACharacter(s);
        for (var i = 0; !ended(); i++)
        {
            Assert.True(i < 60 * 60, "the animation did not end");
            Assert.True(s.Engine.NeedsFrames, $"the {animation} stopped asking for frames before the end");
            s.Host.Frame();
        }
        AsleepWhileWaiting(s);
    }

    /// <summary>
    /// Once its sounds are over and its invitation to play has come to rest, a screen waiting for the child asks
    /// for no frames (no idle drawing).
    /// </summary>
    private static void AsleepWhileWaiting(Session s)
    {
        s.Wait((int)(Duga.Controls.LeadOnPulse.RestsAfterSeconds * 1000) + 2000);
        s.Host.Frame();
        Assert.False(s.Engine.NeedsFrames);
    }

    /// <summary>Opens a door with the right key; true once the balloons have arrived.</summary>
    private static Func<bool> OpenADoor(Session s)
    {
        s.Tap("Otkljucavanje vrata");
        AsleepWhileWaiting(s);
        var round = s.Component<OtkljucavanjeVrata>();
        var keys = new[] { round.leftButton!, round.centerButton!, round.rightButton! };
        var colours = new[] { round.leftColor, round.centerColor, round.rightColor };
        s.Tap(keys[Array.IndexOf(colours, s.App.odabranaBojaVrata)].gameObject.Path);
        var door = s.Component<UnlockDoor>();
        return () => door.stage == 1000;
    }

    /// <summary>Sprays the dog with the first colour offered; true once the can is back at rest.</summary>
    private static Func<bool> PaintACharacter(Session s)
    {
        s.Tap("Bojanje likova");
        s.Tap("pas");
        AsleepWhileWaiting(s);
        s.Tap("BojanjeLikova.leftButton");
        var painter = s.Component<ApplyColorOnCharacter>();
        return () => painter.stage == 1000;
    }
}
