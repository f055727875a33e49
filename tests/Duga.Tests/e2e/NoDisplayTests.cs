using System.Diagnostics;
using System.Xml.Linq;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>Starts that cannot go on: the app says why and ends with a code of its own, before any window.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(null, null, "no display")]
    [InlineData(":4242", null, "cannot reach the display :4242")]
    [InlineData(null, "bogus", "the Wayland display bogus")]
    [InlineData(":4242", "bogus", "cannot reach the display :4242")]
    public void WithoutAReachableDisplayTheAppSaysSoAndExitsWithTwo(string? display, string? wayland, string message)
    {
        var (code, _, err) = StartOn(AppBuild.Folder, display, wayland);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        OneLineForAFamily(err);
    }

    /// <summary>The window library crashed on these while it looked at the monitor, before it could say why.</summary>
    [Theory]
    [InlineData("1280x720x8", new string[0], "too few colours")]
    [InlineData("1280x720x24", new[] { "-extension", "GLX" }, "no OpenGL drawing (GLX)")]
    public void OnADisplayTheWindowCannotOpenOnTheAppSaysSoAndExitsWithTwo(string screen, string[] options, string message)
    {
        using var x = VirtualScreen.OfItsOwn(screen, options);
        var (code, _, err) = StartOn(AppBuild.Folder, x.Display, null);
        Assert.True(code == 2, $"exit {code}; stderr:\n{err}");
        Assert.Contains(message, err);
        OneLineForAFamily(err);
    }

    /// <summary>One line a family can act on: no developer's commands (those are in the README).</summary>
    private static void OneLineForAFamily(string err)
    {
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("duga: ", err);
        Assert.DoesNotContain("xvfb", err, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("dotnet", err);
    }

    [Fact]
    public void WithoutItsContentFolderTheAppSaysSoAndExitsWithThree()
    {
        using var copy = new AppCopy();
        Directory.Delete(copy.Content, recursive: true);
        // Checked before the display: the message is the same on a desktop and off it.
        var (code, _, err) = StartWithoutDisplay(copy.Dir);
        Assert.Equal(3, code);
        Assert.Contains("content folder", err);
        Assert.Contains(copy.Content, err);
    }

    /// <summary>
    /// The packages take their version from the program's answer, so it must be exactly the version set for the
    /// build (no build-metadata suffix, no default 1.0.0.0), on one line the manual-page generator reads, with no display.
    /// </summary>
    [Fact]
    public void VersionPrintsTheVersionSetForTheBuild()
    {
        var (code, output, _) = StartWithoutDisplay(AppBuild.Folder, "--version");
        Assert.Equal(0, code);
        Assert.Equal($"duga {VersionSetForTheBuild()}\n", output.Replace("\r\n", "\n"));
    }

    private static string VersionSetForTheBuild()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
        {
            dir = dir.Parent ?? throw new InvalidOperationException("Directory.Build.props not found above the test's folder");
        }
        var version = XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props")).Descendants("Version").Single().Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        return version;
    }

    private static (int Code, string Output, string Errors) StartWithoutDisplay(string appDir, params string[] args) =>
        StartOn(appDir, null, null, args);

    /// <summary>Starts the app with only the given display variables set.</summary>
    private static (int Code, string Output, string Errors) StartOn(string appDir, string? display, string? wayland, params string[] args)
    {
        var start = AppBuild.StartIn(appDir);
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        if (wayland is not null)
        {
            start.Environment["WAYLAND_DISPLAY"] = wayland;
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        return (p.ExitCode, output.Result, err);
    }
}
