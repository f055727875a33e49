/*
 * Checks what CommandLine.Parse makes of argument lists, good and bad. A good row goes through
 * Parse, Read flattens the result into one line, and that line must equal the row's text, so a row
 * also pins the options it leaves alone. A bad row must throw a FormatException whose message
 * starts with the row's text. The last test carries on to the window, where order counts:
 * OpenedSize is the size asked until FitWindowTo has been told the screen.
 */
using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>The options as the app reads them, and the ones it refuses with a line for the user.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Joins the options in a fixed order with single spaces, so a change here has to be made in
    /// Plain and in the rows too. A missing value prints as "-" and folders stand in brackets,
    /// which keeps null apart from empty: no --data-dir reads "data [-]", an empty one "data []".
    /// Seed and scan step use the invariant culture, so -7 reads the same on every machine.
    /// </summary>
    private static string Read(CommandLine c) => string.Join(' ',
        $"{c.Width}x{c.Height}",
        c.Fullscreen ? "fullscreen" : "windowed",
        c.Kiosk ? "kiosk" : "-",
        c.Scan ? $"scan {Ms(c.ScanMs)}" : $"no-scan {Ms(c.ScanMs)}",
        $"pointer {c.Pointer}",
        $"seed {c.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"}",
        c.Automation ? "automation" : "-",
        c.Help ? "help" : "-",
        c.Version ? "version" : "-",
        $"config [{c.ConfigDir ?? "-"}] data [{c.DataDir ?? "-"}] cache [{c.CacheDir ?? "-"}] privacy [{c.PrivacyPolicyBaseUrl ?? "-"}]");

    /// <summary>A step asked for on the command line, or "-" for none (the stored setting then holds).</summary>
    private static string Ms(int? ms) => ms?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-";

    /// <summary>
    /// The stretch between the size and the folders when nothing in it was asked for. Its dashes
    /// stand, in order, for kiosk, scan step, seed, automation, help and version.
    /// </summary>
    private const string Plain = "windowed - no-scan - pointer Normal seed - - - -";

    /// <summary>Arguments and everything the app then knows.</summary>
    public static TheoryData<string[], string> Good => new()
    {
        { [], $"1280x720 {Plain} config [-] data [-] cache [-] privacy [-]" },
        { ["--windowed", "800x600"], $"800x600 {Plain} config [-] data [-] cache [-] privacy [-]" },
        { ["--windowed", "1024X768"], $"1024x768 {Plain} config [-] data [-] cache [-] privacy [-]" },
        { ["--windowed", "160x90"], $"160x90 {Plain} config [-] data [-] cache [-] privacy [-]" },
        { ["--windowed", "16384x16384"], $"16384x16384 {Plain} config [-] data [-] cache [-] privacy [-]" },
        { ["--fullscreen"], "1280x720 fullscreen - no-scan - pointer Normal seed - - - - config [-] data [-] cache [-] privacy [-]" },
        { ["--kiosk"], "1280x720 fullscreen kiosk no-scan - pointer Normal seed - - - - config [-] data [-] cache [-] privacy [-]" },
        { ["--scan"], "1280x720 windowed - scan - pointer Normal seed - - - - config [-] data [-] cache [-] privacy [-]" },
        { ["--scan", "--scan-ms", "200"], "1280x720 windowed - scan 200 pointer Normal seed - - - - config [-] data [-] cache [-] privacy [-]" },
        { ["--scan-ms", "60000"], "1280x720 windowed - no-scan 60000 pointer Normal seed - - - - config [-] data [-] cache [-] privacy [-]" },
        { ["--pointer", "large"], "1280x720 windowed - no-scan - pointer Large seed - - - - config [-] data [-] cache [-] privacy [-]" },
        { ["--pointer", "hidden", "--pointer", "normal"], $"1280x720 {Plain} config [-] data [-] cache [-] privacy [-]" },
        { ["--pointer", "hidden"], "1280x720 windowed - no-scan - pointer Hidden seed - - - - config [-] data [-] cache [-] privacy [-]" },
        { ["--seed", "42"], "1280x720 windowed - no-scan - pointer Normal seed 42 - - - config [-] data [-] cache [-] privacy [-]" },
        { ["--seed", "-7"], "1280x720 windowed - no-scan - pointer Normal seed -7 - - - config [-] data [-] cache [-] privacy [-]" },
        { ["--automation"], "1280x720 windowed - no-scan - pointer Normal seed - automation - - config [-] data [-] cache [-] privacy [-]" },
        { ["--help"], "1280x720 windowed - no-scan - pointer Normal seed - - help - config [-] data [-] cache [-] privacy [-]" },
        { ["-h"], "1280x720 windowed - no-scan - pointer Normal seed - - help - config [-] data [-] cache [-] privacy [-]" },
        { ["--version"], "1280x720 windowed - no-scan - pointer Normal seed - - - version config [-] data [-] cache [-] privacy [-]" },
        {
            ["--config-dir", "c d", "--data-dir", "", "--cache-dir", "--kiosk", "--privacy-policy-base-url", "https://example.org/p/"],
            $"1280x720 {Plain} config [c d] data [] cache [--kiosk] privacy [https://example.org/p/]"
        },
    };

    /// <summary>
    /// Rules the rows hold: 160x90 and 16384x16384 are accepted, and one less or one more on either
    /// side is refused below; the x may be a capital; --kiosk brings fullscreen with it; --scan-ms
    /// alone sets a step without turning scanning on; a repeated --pointer keeps the last. An
    /// option with a value takes whatever comes next, so "--cache-dir --kiosk" names a folder
    /// "--kiosk" and leaves kiosk mode off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Good))]
    public void TheOptionsAreReadAsGiven(string[] args, string read) => Assert.Equal(read, Read(CommandLine.Parse(args)));

    /// <summary>Arguments refused, and a word of the line that says why.</summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { ["--windowed"], "--windowed needs a value" },
        { ["--windowed", "800"], "--windowed wants WxH" },
        { ["--windowed", "800x600x2"], "--windowed wants WxH" },
        { ["--windowed", "x600"], "--windowed wants WxH" },
        { ["--windowed", "+800x600"], "--windowed wants WxH" },
        { ["--windowed", "800x-600"], "--windowed wants WxH" },
        { ["--windowed", "159x90"], "--windowed wants WxH" },
        { ["--windowed", "160x89"], "--windowed wants WxH" },
        { ["--windowed", "16385x720"], "--windowed wants WxH" },
        { ["--windowed", "1280x16385"], "--windowed wants WxH" },
        { ["--seed"], "--seed needs a value" },
        { ["--seed", "seven"], "--seed wants a whole number" },
        { ["--seed", "99999999999"], "--seed wants a whole number" },
        { ["--scan-ms", "199"], "--scan-ms wants milliseconds" },
        { ["--scan-ms", "60001"], "--scan-ms wants milliseconds" },
        { ["--scan-ms", "-500"], "--scan-ms wants milliseconds" },
        { ["--scan-ms"], "--scan-ms needs a value" },
        { ["--pointer", "Large"], "--pointer wants normal, large or hidden" },
        { ["--pointer"], "--pointer needs a value" },
        { ["--config-dir"], "--config-dir needs a value" },
        { ["--data-dir"], "--data-dir needs a value" },
        { ["--cache-dir"], "--cache-dir needs a value" },
        { ["--privacy-policy-base-url"], "--privacy-policy-base-url needs a value" },
        { ["--fullscreen", "--window"], "unknown option --window" },
        { ["fullscreen"], "unknown option fullscreen" },
    };

    /// <summary>
    /// The step's limits are tried one outside each end, 199 and 60001, where 200 and 60000 pass
    /// above. 99999999999 is a whole number but past 32 bits, and gets the same line as a word.
    /// Pointer names are case-sensitive: "Large" is refused where "large" is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bad))]
    public void AWrongArgumentIsRefusedWithALineThatSaysWhich(string[] args, string line)
    {
        // Assert.Throws wants exactly this type; a derived exception would fail the test.
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        // Just the start is compared, so the rest of the message may change without touching the
        // rows.
        Assert.StartsWith(line, e.Message, StringComparison.Ordinal);
    }

    /// <summary>Options, the screen found, and the size the window opens at.</summary>
    [Theory]
    [InlineData(new[] { "--windowed", "800x600" }, 1920, 1080, 800, 600)]
    [InlineData(new[] { "--windowed", "2560x1440" }, 1920, 1080, 1920, 1080)]
    [InlineData(new[] { "--fullscreen" }, 1366, 768, 1366, 768)]
    [InlineData(new[] { "--kiosk", "--windowed", "640x480" }, 3840, 2160, 3840, 2160)]
    public void TheWindowOpensAtTheSizeAskedOrTheScreensInFullscreen(string[] args, int sw, int sh, int w, int h)
    {
        // The four rows: a window that fits keeps its size, one larger than the screen is cut to
        // it, and fullscreen or kiosk takes the screen's size even when --windowed asked for
        // another.
        var c = CommandLine.Parse(args);
        // Until the screen is known, the size asked.
        var asked = (c.Width, c.Height);
        // Holds in fullscreen too: before the screen is known, --fullscreen alone still answers
        // 1280x720.
        Assert.Equal(asked, c.OpenedSize);
        // Null means the window needs no new size: what was asked already fits, or the window is
        // fullscreen. 2560x1440 on a 1920x1080 screen is neither, so a value must come back.
        Assert.Equal(asked == (w, h) || c.Fullscreen, c.FitWindowTo(sw, sh) is null);
        // FitWindowTo also changes what OpenedSize answers, so this has to be read after the call.
        Assert.Equal((w, h), c.OpenedSize);
    }
}
