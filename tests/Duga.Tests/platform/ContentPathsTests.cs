using Duga.Platform;

namespace Duga.Tests.Platform;

public sealed class ContentPathsTests
{
    [Theory]
    // A macOS app bundle keeps the program in Contents/MacOS and the content in Contents/Resources.
    [InlineData("/Applications/Duga.app/Contents/MacOS/", true, "/Applications/Duga.app/Contents/Resources/content")]
    [InlineData("/Applications/Duga.app/Contents/MacOS", true, "/Applications/Duga.app/Contents/Resources/content")]
    // Anywhere else the content sits beside the program, on macOS too.
    [InlineData("/Users/ana/duga/", true, "/Users/ana/duga/content")]
    [InlineData("/Users/ana/MacOS/", true, "/Users/ana/MacOS/content")]
    [InlineData("/Users/ana/Contents/", true, "/Users/ana/Contents/content")]
    [InlineData("/opt/duga/", false, "/opt/duga/content")]
    // The same folder names mean nothing on another system.
    [InlineData("/home/ana/Duga.app/Contents/MacOS/", false, "/home/ana/Duga.app/Contents/MacOS/content")]
    public void TheShippedContentIsFoundWhereThePackagePutsIt(string programFolder, bool macOS, string content)
    {
        Assert.Equal(content, ContentPaths.ShippedRoot(programFolder, macOS));
    }
}
