using System.Diagnostics;

namespace Duga.Tests.Support;

/// <summary>A command-line X tool (xdotool, xprop, wmctrl) run against the test display; it must succeed.</summary>
public static class ScreenTool
{
    /// <summary>Runs the program with the arguments on the screen and returns its standard output.</summary>
    public static string Run(VirtualScreen screen, string program, string debianPackage, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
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
            throw new InvalidOperationException($"The window tests need {program} (Debian: apt-get install {debianPackage}).", e);
        }
        using (p)
        {
            var error = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(10000), $"{program} did not end");
            Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', start.ArgumentList)}: {error.Result}");
            return output;
        }
    }
}
