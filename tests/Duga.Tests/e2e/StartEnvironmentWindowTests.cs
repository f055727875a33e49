using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>The real app started in an odd environment: it warns in one line and runs as it should.</summary>
[Collection(WindowTests.Name)]
public sealed class StartEnvironmentWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-env-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Too few colours are refused before the window opens; a 16-bit screen is not too few, and the app runs on it.</summary>
    [Fact]
    public void OnA16BitScreenTheAppRuns()
    {
        using var sixteen = VirtualScreen.OfItsOwn("1280x720x16");
        using var app = DesktopApp.Home(sixteen, dir);
        Assert.Equal(0, app.Quit());
        Assert.DoesNotContain("too few colours", app.Errors);
    }

    [Theory]
    // variable, value, the language the app shows (its string table's "lan"), whether it warns
    [InlineData("LANG", "en_US!", "EN", true)]
    [InlineData("LANG", "abc@@", "EN", true)]
    [InlineData("LC_ALL", "en_US!", "EN", true)]
    [InlineData("LC_ALL", "@@", "EN", true)]
    [InlineData("LANG", "C", "EN", false)]
    [InlineData("LANG", "hr_HR.UTF-8", "HR", false)]
    [InlineData("LC_ALL", "fr_FR.UTF-8", "FR", false)]
    public void AMalformedLocaleStartsInEnglishWithAWarning(string variable, string value, string language, bool warns)
    {
        var env = new Dictionary<string, string> { ["LANG"] = "", ["LC_ALL"] = "", ["LC_MESSAGES"] = "", [variable] = value };
        using var app = new DesktopApp(screen, dir, env);
        var state = app.Send(new JsonObject { ["cmd"] = "state" });
        Assert.Equal(language, state["language"]!.GetValue<string>());
        Assert.Equal(0, app.Quit());
        var warnings = app.Errors.Split('\n').Where(l => l.Contains("is not understood")).ToList();
        if (warns)
        {
            Assert.Equal([$"duga: the system language {value} is not understood; starting in English."], warnings);
        }
        else
        {
            Assert.Empty(warnings);
        }
        Assert.DoesNotContain("Process terminated", app.Errors);
    }

    [Fact]
    public void AWindowLargerThanTheScreenOpensAtTheScreensSize()
    {
        using var app = new DesktopApp(screen, dir, "--windowed", "16384x16384");
        var shot = app.Screenshot(Path.Combine(dir, "big.png"));
        using (var picture = Png.Read(shot))
        {
            Assert.True(picture.Width <= 1920 && picture.Height <= 1080, $"the window is {picture.Width}x{picture.Height}");
            Assert.True(picture.Width >= 1280 && picture.Height >= 720, $"the window shrank to {picture.Width}x{picture.Height}");
        }
        Assert.Equal(0, app.Quit());
        Assert.Contains("a 16384x16384 window does not fit the 1920x1080 screen", app.Errors);
    }
}
