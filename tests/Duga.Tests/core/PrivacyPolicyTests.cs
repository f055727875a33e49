using System.Diagnostics;
using Duga.Core;
using Duga.Desktop;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Core;

/// <summary>The privacy-policy buttons: which address they open, which base addresses are refused, how the opener is run.</summary>
public sealed class PrivacyPolicyTests : IDisposable
{
    private readonly SettingsFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Taps the Croatian button, then (back on the settings) the English one: the browser's openings, and the screens each led to.</summary>
    private (List<string> Opened, List<string> Scenes) TapBoth(string? baseUrl, bool kiosk = false)
    {
        var s = folder.Start(new AppSettings(baseUrl)).OpenSettings();
        s.Engine.Kiosk = kiosk;
        var scenes = new List<string>();
        s.Tap("PolitikaPrivatnosti.hr");
        scenes.Add(s.Scene);
        if (s.Scene != SceneNames.Settings)
        {
            s.Tap("Back");
        }
        s.Tap("PolitikaPrivatnosti.us");
        scenes.Add(s.Scene);
        return (s.Host.Browser.Opened, scenes);
    }

    [Theory]
    [InlineData("https://example.org/")]
    [InlineData("https://www.example.hr/duga/")]
    [InlineData("https://example.org:8443/apps/duga/")]
    [InlineData("https://192.0.2.7/")]
    public void WithABaseAddressEachButtonOpensItsPageThere(string baseUrl)
    {
        var (opened, scenes) = TapBoth(baseUrl);
        Assert.Equal([baseUrl + "index.php/hr/politika-privatnosti/", baseUrl + "index.php/en/privacy-policy/"], opened);
        Assert.Equal([SceneNames.Settings, SceneNames.Settings], scenes);
    }

    [Theory]
    [InlineData("https://example.org/")]
    [InlineData(null)]
    public void AKioskStartsNoOtherProgramAndShowsThePolicyInsideTheApp(string? baseUrl)
    {
        var (opened, scenes) = TapBoth(baseUrl, kiosk: true);
        Assert.Empty(opened);
        Assert.Equal([SceneNames.PrivacyCroatian, SceneNames.PrivacyEnglish], scenes);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("http://example.org/")]
    [InlineData("https://example.org")]
    [InlineData("https://example.org/duga")]
    [InlineData("file:///etc/")]
    [InlineData("javascript:alert(1)//")]
    [InlineData("example.org/")]
    [InlineData("//example.org/")]
    [InlineData("https:///")]
    [InlineData("https://user:secret@example.org/")]
    [InlineData("https://example.org/?next=/")]
    [InlineData("https://example.org/#/")]
    [InlineData("https://example.org/a b/")]
    [InlineData(" https://example.org/")]
    [InlineData("https://example.org/$(touch pwned)/")]
    [InlineData("https://example.org/`id`/")]
    [InlineData("https://example.org/;rm -rf ~;/")]
    [InlineData("https://example.org/a|b/")]
    [InlineData("https://example.org/a&b/")]
    [InlineData("https://example.org/'\"/")]
    [InlineData("https://example.org/a\nb/")]
    [InlineData("https://example.org/%24HOME/")]
    [InlineData("https://example.org:port/")]
    [InlineData("https://example.org:/")]
    [InlineData("https://[::1]/")]
    [InlineData("-https://example.org/")]
    [InlineData("https://example.org/a:b/")]
    public void ARefusedOrMissingBaseAddressShowsThePagesShippedWithTheAppInsideIt(string? baseUrl)
    {
        Assert.False(PrivacyPolicy.IsAcceptableBase(baseUrl));
        var (opened, scenes) = TapBoth(baseUrl);
        Assert.Empty(opened);
        Assert.Equal([SceneNames.PrivacyCroatian, SceneNames.PrivacyEnglish], scenes);
        // The address a browser would be given for the shipped pages is still the file beside the app.
        var files = new[] { PrivacyPolicy.Page.Croatian, PrivacyPolicy.Page.English }.Select(p => new Uri(PrivacyPolicy.Address(baseUrl, p, ContentPaths.Default()))).ToList();
        Assert.All(files, u => Assert.True(u.IsFile && File.Exists(u.LocalPath), $"{u} is not a shipped page"));
        Assert.EndsWith(Path.Combine("privacy", "hr.html"), files[0].LocalPath);
        Assert.EndsWith(Path.Combine("privacy", "en.html"), files[1].LocalPath);
    }

    [Theory]
    [InlineData("hr.html", "lang=\"hr\"", "Politika privatnosti")]
    [InlineData("en.html", "lang=\"en\"", "Privacy policy")]
    public void TheShippedPagesStandAloneInTheirLanguage(string page, string lang, string title)
    {
        var html = File.ReadAllText(Path.Combine(ContentPaths.Default().Root, "privacy", page));
        Assert.Contains(lang, html);
        Assert.Contains($"<h1>{title}</h1>", html);
        Assert.Contains("preferences.json", html);
        // Nothing the page shows comes from elsewhere: opening it contacts no network.
        Assert.DoesNotContain("http", html);
        Assert.DoesNotContain("src=", html);
    }

    [Theory]
    // option, environment variable, file value (null: no such source), what is used
    [InlineData("https://o.example/", "https://e.example/", "https://f.example/", "https://o.example/")]
    [InlineData(null, "https://e.example/", "https://f.example/", "https://e.example/")]
    [InlineData(null, null, "https://f.example/", "https://f.example/")]
    [InlineData(null, null, null, null)]
    // A present but empty source decides too: the shipped pages, whatever lies below it.
    [InlineData("", "https://e.example/", "https://f.example/", null)]
    [InlineData(null, "", "https://f.example/", null)]
    public void TheOptionOverridesTheVariableWhichOverridesTheFile(string? option, string? variable, string? file, string? expected)
    {
        var dir = Path.Combine(folder.Dir, "app");
        Directory.CreateDirectory(dir);
        if (file is not null)
        {
            File.WriteAllText(Path.Combine(dir, AppSettings.FileName), $"{{\"{AppSettings.PrivacyPolicyBaseUrlKey}\": \"{file}\"}}");
        }
        var problems = new List<string>();
        var settings = AppSettings.Load(dir, name => name == AppSettings.PrivacyPolicyBaseUrlVariable ? variable : null, option, problems);
        Assert.Equal(expected, settings.PrivacyPolicyBaseUrl);
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("{\"PrivacyPolicyBaseUrl\": ")]
    [InlineData("{\"PrivacyPolicyBaseUrl\": 7}")]
    public void ADamagedSettingsFileIsReportedAndMeansNoAddress(string content)
    {
        var dir = Path.Combine(folder.Dir, "app");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, AppSettings.FileName), content);
        var problems = new List<string>();
        Assert.Null(AppSettings.Load(dir, _ => null, null, problems).PrivacyPolicyBaseUrl);
        Assert.Single(problems);
    }

    [Fact]
    public void TheShippedSettingsFileConfiguresNoAddress()
    {
        var problems = new List<string>();
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName)));
        Assert.Null(AppSettings.Load(AppContext.BaseDirectory, _ => null, null, problems).PrivacyPolicyBaseUrl);
        Assert.Empty(problems);
    }

    [Fact]
    public void TheOpenerGetsTheAddressAsItsOnlyArgumentWithNoShellBetween()
    {
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : OperatingSystem.IsMacOS() ? "open" : "explorer.exe", SystemBrowser.DefaultOpener);
        var info = new SystemBrowser().StartInfo("https://example.org/index.php/en/privacy-policy/");
        Assert.False(info.UseShellExecute);
        Assert.Equal(SystemBrowser.DefaultOpener, info.FileName);
        Assert.Equal(["https://example.org/index.php/en/privacy-policy/"], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void AFakeOpenerReceivesExactlyOneArgumentUntouched()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        var record = Path.Combine(folder.Dir, "opened.txt");
        var opener = Path.Combine(folder.Dir, "fake-opener");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var marker = Path.Combine(folder.Dir, "pwned");
        // Even an address no configuration would let through stays one inert argument.
        var url = $"https://example.org/a b;touch {marker};$(touch {marker})/";

        new SystemBrowser(opener).Open(url);

        var watch = Stopwatch.StartNew();
        while (!File.Exists(record) && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }
        Thread.Sleep(100);
        Assert.Equal(["1", url], File.ReadAllLines(record));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void AMissingOpenerIsIgnored()
    {
        Assert.Null(Record.Exception(() => new SystemBrowser(Path.Combine(folder.Dir, "no-such-opener")).Open("https://example.org/")));
    }
}
