using System.Diagnostics;

namespace Duga.Tests.Support;

public static class Fifo
{
    /// <summary>Makes a named pipe at the path.</summary>
    public static void Make(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
