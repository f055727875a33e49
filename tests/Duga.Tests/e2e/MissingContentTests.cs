/*
 * Starts a copy of the app whose content folder has been deleted and checks that it ends with exit
 * code 3 and names the missing folder on its error output.
 */
using System.Diagnostics;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

public class MissingContentTests
{
    [Fact]
    public void WithoutItsContentFolderTheAppSaysSoAndExitsWithThree()
    {
        using var copy = new AppCopy();
        Directory.Delete(copy.Content, recursive: true);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(copy.Dir, "Duga.Desktop.dll"));
        // Checked before the display: the message is the same on a desktop and off it.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(start)!;
        // Read to the end before the wait, so the app cannot stall on a full error pipe.
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("content folder", err);
        Assert.Contains(copy.Content, err);
    }
}
