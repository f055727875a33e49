using System.Diagnostics;

namespace Duga.Tests.Support;

/// <summary>A window's properties as the desktop reads them (Debian x11-utils).</summary>
public static class Xprop
{
    /// <summary>
    /// xprop's line for one property of the window, without the type (such as WM_CLASS = "duga", "duga"); with a
    /// format (such as "32c" and "$0+"), the values as that says.
    /// </summary>
    public static string Read(VirtualScreen screen, string window, string property, params string[] format)
    {
        var start = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var formatted = format.Length == 0 ? [] : new[] { "-f", property }.Concat(format);
        foreach (var a in new[] { "-notype", "-id", window }.Concat(formatted).Append(property))
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = screen.Display;
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The window-property tests need xprop (Debian: apt-get install x11-utils).", e);
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(10000));
            Assert.True(p.ExitCode == 0, $"xprop {property}: {p.StandardError.ReadToEnd()}");
            return output.Trim();
        }
    }
}
