/*
 * Checks that the stored isFirstTime flag decides which scene a new session opens in.
 */
using Duga.Tests.Support;

namespace Duga.Tests.Core;

public class StartUpTests
{
    [Fact]
    public void FirstRunOpensTheGuideAndLaterRunsOpenHome()
    {
        Assert.Equal("INFO_welcome", new Session().Scene);
        Assert.Equal("Pocetna", Session.With(("isFirstTime", 0)).Scene);
    }
}
