using System.Diagnostics;

namespace Duga.Harness;

/// <summary>
/// A display for the real window: the session's own when there is one, else an Xvfb server started for the tests
/// (Debian package xvfb) and stopped with them, bare or with a light window manager (Debian package openbox). The bench
/// always takes one of its own.
/// </summary>
public class VirtualScreen : IDisposable
{
    private readonly Process? server;
    private readonly Process? windowManager;

    public VirtualScreen()
        : this(managed: false)
    {
    }

    /// <summary>A fresh Xvfb of the test's own, whatever the session has, which the test may kill.</summary>
    public static VirtualScreen OfItsOwn() => new(managed: false, ownServer: true);

    /// <summary>A fresh Xvfb of the test's own with its screen as given (WxHxDepth) and more server options (such as "-extension GLX").</summary>
    public static VirtualScreen OfItsOwn(string screen, params string[] options) => new(managed: false, ownServer: true, screen, options);

    /// <summary>A managed screen always gets a server of its own, so its window manager is the only one.</summary>
    protected VirtualScreen(bool managed, bool ownServer = false, string screen = "1920x1080x24", string[]? options = null)
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!ownServer && !managed && !string.IsNullOrEmpty(own))
        {
            Display = own;
            return;
        }
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }.Concat(options ?? []))
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("A real window needs a display or Xvfb (Debian: apt-get install xvfb xauth).", e);
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number))
        {
            throw new InvalidOperationException("Xvfb did not report its display number");
        }
        Display = ":" + number.Trim();
        if (managed)
        {
            windowManager = StartWindowManager(Display);
        }
    }

    private static Process StartWindowManager(string display)
    {
        var start = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        Process wm;
        try
        {
            wm = Process.Start(start) ?? throw new InvalidOperationException("openbox did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("A managed screen needs openbox (Debian: apt-get install openbox).", e);
        }
        wm.OutputDataReceived += (_, _) => { };
        wm.ErrorDataReceived += (_, _) => { };
        wm.BeginOutputReadLine();
        wm.BeginErrorReadLine();
        // The manager takes over the screen before the first window maps; give it a moment to do so.
        Thread.Sleep(800);
        return wm;
    }

    public string Display { get; }

    /// <summary>Runs an X tool (xdotool, xprop, wmctrl) on this screen to its end; its standard output.</summary>
    public string Run(string program, string debianPackage, IEnumerable<string> args) =>
        Tool.Run(program, args, new Dictionary<string, string> { ["DISPLAY"] = Display }, debianPackage);

    /// <summary>Ends the X server at once, as a crash or a closed session would.</summary>
    public void Kill()
    {
        if (server is null)
        {
            throw new InvalidOperationException("only a server of the test's own may be killed");
        }
        server.Kill();
        server.WaitForExit(5000);
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (windowManager is { HasExited: false })
        {
            windowManager.Kill();
            windowManager.WaitForExit(5000);
        }
        windowManager?.Dispose();
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server?.Dispose();
    }
}
