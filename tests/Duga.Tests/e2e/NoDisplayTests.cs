using System.Diagnostics;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>Starts that cannot go on: the app says why and ends with a code of its own, before any window.</summary>
public class NoDisplayTests
{
    [Fact]
    public void WithoutADisplayTheAppSaysSoAndExitsWithTwo()
    {
        var (code, err) = StartWithoutDisplay(AppContext.BaseDirectory);
        Assert.Equal(2, code);
        Assert.Contains("no display", err);
    }

    [Fact]
    public void WithoutItsContentFolderTheAppSaysSoAndExitsWithThree()
    {
        using var copy = new AppCopy();
        Directory.Delete(copy.Content, recursive: true);
        // Checked before the display: the message is the same on a desktop and off it.
        var (code, err) = StartWithoutDisplay(copy.Dir);
        Assert.Equal(3, code);
        Assert.Contains("content folder", err);
        Assert.Contains(copy.Content, err);
    }

    private static (int Code, string Errors) StartWithoutDisplay(string appDir)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(appDir, "Duga.Desktop.dll"));
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        return (p.ExitCode, err);
    }
}
