using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Duga.Tests.Support;

/// <summary>
/// A device that reads as endless zeros, to plant where the app expects a file. Run as root, the tests get a device
/// node of their own: code under test that wrongly wrote through a link to it (a mutant, a regression) would
/// otherwise replace the machine's /dev/zero for every program after it. Any other user cannot replace /dev/zero,
/// so there the system's own serves.
/// </summary>
public static class ZeroDevice
{
    private static readonly Lazy<string> path = new(Make);

    public static string Path => path.Value;

    [DllImport("libc")]
    private static extern uint geteuid();

    private static string Make()
    {
        if (!OperatingSystem.IsLinux() || geteuid() != 0)
        {
            return "/dev/zero";
        }
        var folder = Directory.CreateTempSubdirectory("duga-tests-zero-").FullName;
        var node = System.IO.Path.Combine(folder, "zero");
        var start = new ProcessStartInfo("mknod") { RedirectStandardError = true };
        foreach (var a in new[] { "-m", "666", node, "c", "1", "5" })
        {
            start.ArgumentList.Add(a);
        }
        using (var p = Process.Start(start)!)
        {
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException($"mknod {node}: {error}");
            }
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        return node;
    }
}
