using System.Diagnostics;

namespace Duga.Tests.Support;

/// <summary>A window's pixels as the X server shows them (Debian imagemagick), taken from outside the app.</summary>
public static class WindowShot
{
    public static string Take(VirtualScreen screen, string window, string path)
    {
        var start = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-window", window, path })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = screen.Display;
        using var p = Process.Start(start)!;
        Assert.True(p.WaitForExit(15000) && p.ExitCode == 0, "import failed: " + p.StandardError.ReadToEnd());
        return path;
    }
}
