using System.Diagnostics;
using System.Xml.Linq;

namespace Duga.Tests.E2e;

public class VersionOptionTests
{
    /// <summary>
    /// The packages name their version from the program's own answer, so it must be exactly the version set for the
    /// build (no build-metadata suffix, no default 1.0.0.0), on one line the manual-page generator can read, and work
    /// on a machine without a display.
    /// </summary>
    [Fact]
    public void VersionPrintsTheBuildsVersionWithoutADisplay()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Duga.Desktop.dll"));
        start.ArgumentList.Add("--version");
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        Assert.Equal(0, p.ExitCode);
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
}
