using Duga.Tests.Support;

namespace Duga.Tests.Platform;

/// <summary>
/// A click belongs to the control both pressed and released on: a finger that slides off a game card before it
/// lifts opens nothing, wherever it lifts.
/// </summary>
public class PointerClickTests
{
    [Theory]
    [InlineData(new string[0], "Otkljucavanje vrata")]
    [InlineData(new[] { "Bojanje likova" }, "Pocetna")]
    [InlineData(new[] { "Title" }, "Pocetna")]
    [InlineData(new[] { "Bojanje likova", "Otkljucavanje vrata" }, "Otkljucavanje vrata")]
    public void AClickGoesOnlyToTheControlPressedAndReleasedOn(string[] slidesOver, string reached)
    {
        var s = Session.Home();
        s.Down("Otkljucavanje vrata");
        foreach (var target in slidesOver)
        {
            s.Move(target);
        }
        s.Up();
        s.Host.Frame();
        Assert.Equal(reached, s.Scene);
    }
}
