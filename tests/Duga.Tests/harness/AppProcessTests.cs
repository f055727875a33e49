using System.Diagnostics;
using System.Globalization;

namespace Duga.Tests.HarnessChecks;

public class AppProcessTests
{
    // SIGHUP 1, SIGINT 2 and SIGTERM 15 as bits of the kernel's signal masks.
    private const ulong QuitSignals = (1UL << 0) | (1UL << 1) | (1UL << 14);

    /// <summary>
    /// A parent that ignores the quit signals (a script's background job, a CI runner, trap "" INT) passes that on to
    /// every child; the app started as the tests and the bench start it takes their default course all the same. The
    /// same program started plainly under the same parent shows the parent really ignores them.
    /// </summary>
    [Fact]
    public void TheProgramStartedHearsTheQuitSignalsItsParentIgnores()
    {
        var harness = AppProcess.Command("cat");
        string[] throughHarness = [harness.FileName, .. harness.ArgumentList];

        Assert.Equal(QuitSignals, IgnoredUnderIgnoringParent(["cat"]) & QuitSignals);
        Assert.Equal(0UL, IgnoredUnderIgnoringParent(throughHarness) & QuitSignals);
    }

    /// <summary>The signals the program ignores, started by a shell that ignores the quit signals.</summary>
    private static ulong IgnoredUnderIgnoringParent(string[] program)
    {
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "trap '' INT HUP TERM; exec \"$@\"", "sh" }.Concat(program).Append("/proc/self/status"))
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var status = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10000));
        var line = status.Split('\n').Single(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }
}
