using Duga.Desktop;

namespace Duga.Tests.Desktop;

public class ShippedAssembliesTests
{
    /// <summary>
    /// The windowless host and the test doubles live in their own assembly, and so does the harness that starts the
    /// real app for the window tests and the bench; the program loads neither.
    /// </summary>
    [Fact]
    public void TheProgramLoadsNothingMadeForTheTests()
    {
        var testing = typeof(Duga.Headless.HeadlessHost).Assembly;
        var shipped = new[] { typeof(Duga.Platform.Engine).Assembly, typeof(Duga.App.DugaApp).Assembly, typeof(RaylibHost).Assembly };

        Assert.DoesNotContain(testing, shipped);
        Assert.DoesNotContain(typeof(Duga.Testing.ManualClock).Assembly, shipped);
        var harness = typeof(VirtualScreen).Assembly;
        Assert.DoesNotContain(harness, shipped);
        Assert.All(shipped, a => Assert.DoesNotContain(a.GetReferencedAssemblies(), r => r.Name == testing.GetName().Name || r.Name == harness.GetName().Name));
    }
}
