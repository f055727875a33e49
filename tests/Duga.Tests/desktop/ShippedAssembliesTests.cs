using Duga.Desktop;

namespace Duga.Tests.Desktop;

public class ShippedAssembliesTests
{
    /// <summary>The windowless host and the test doubles live in their own assembly, which the program never loads.</summary>
    [Fact]
    public void TheProgramLoadsNothingMadeForTheTests()
    {
        var testing = typeof(Duga.Headless.HeadlessHost).Assembly;
        var shipped = new[] { typeof(Duga.Platform.Engine).Assembly, typeof(Duga.App.DugaApp).Assembly, typeof(RaylibHost).Assembly };

        Assert.DoesNotContain(testing, shipped);
        Assert.DoesNotContain(typeof(Duga.Testing.ManualClock).Assembly, shipped);
        Assert.All(shipped, a => Assert.DoesNotContain(a.GetReferencedAssemblies(), r => r.Name == testing.GetName().Name));
    }
}
