/*
 * Checks that text from outside is echoed with control characters, a text direction override and a
 * line separator spelled out as visible escapes, while letters such as Č and ñ pass unchanged. The
 * first class compares the escaper's exact output; the second runs the settings check on a refused
 * address and inspects the one problem it reports.
 */
using Duga.Platform;

namespace Duga.Tests.Platform;

public sealed class PrintableTests
{
    [Theory]
    [InlineData("https://example.org/duga/", "https://example.org/duga/")]
    [InlineData("https://a/\nduga: settings saved", "https://a/\\nduga: settings saved")]
    [InlineData("a\r\tb", "a\\r\\tb")]
    [InlineData("x\u001b[2Jy", "x\\u001b[2Jy")]
    [InlineData("\u0000\u007f\u0085", "\\u0000\\u007f\\u0085")]
    [InlineData("ab\u202Egpj.exe", "ab\\u202egpj.exe")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    [InlineData("Čćžšđ Ő ñ", "Čćžšđ Ő ñ")]
    public void OutsideTextIsEchoedOnOneVisibleLine(string text, string shown)
    {
        Assert.Equal(shown, Printable.Escape(text));
    }
}

public sealed class RefusedAddressTests
{
    [Theory]
    [InlineData("https://evil.example/\nduga: the settings were saved")]
    [InlineData("https://evil.example/\u001b]0;title\u0007")]
    [InlineData("http://plain.example/\r")]
    public void ARefusedAddressIsEchoedOnOneLine(string address)
    {
        var problems = new List<string>();
        Duga.App.DugaApp.CheckSettings(new AppSettings(address), problems);
        var problem = Assert.Single(problems);
        Assert.DoesNotContain(problem, char.IsControl);
        // The third address has plain.example as its host, so the replacement lets one assertion
        // serve all the rows.
        Assert.Contains("evil.example", problem.Replace("plain", "evil"));
    }
}
