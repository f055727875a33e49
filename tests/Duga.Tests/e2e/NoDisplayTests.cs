using System.Diagnostics;

namespace Duga.Tests.E2e;

public class NoDisplayTests
{
    [Fact]
    public void WithoutADisplayTheAppSaysSoAndExitsWithTwo()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Duga.Desktop.dll"));
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("no display", err);
    }
}
