using System.Diagnostics;

namespace Duga.Harness;

/// <summary>
/// A display for the real window: the session's own when there is one, else an Xvfb server started for the tests
/// (Debian package xvfb) and stopped with them, bare or with a light window manager (Debian package openbox, or
/// xfwm4 in a D-Bus session of its own, Debian dbus-daemon, for its settings). The bench always takes one of its own.
/// </summary>
public class VirtualScreen : IDisposable
{
    private readonly Process? server;
    private readonly Process? windowManager;
    private readonly string? managerHome;

    public VirtualScreen()
        : this(managed: false)
    {
    }

    /// <summary>A fresh Xvfb of the test's own, whatever the session has, which the test may kill.</summary>
    public static VirtualScreen OfItsOwn() => new(managed: false, ownServer: true);

    /// <summary>A fresh Xvfb of the test's own with its screen as given (WxHxDepth) and more server options (such as "-extension GLX").</summary>
    public static VirtualScreen OfItsOwn(string screen, params string[] options) => new(managed: false, ownServer: true, screen, options);

    /// <summary>A managed screen always gets a server of its own, so its window manager is the only one.</summary>
    protected VirtualScreen(bool managed, bool ownServer = false, string screen = "1920x1080x24", string[]? options = null, string manager = "openbox")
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
            // xfwm4 keeps its settings under the home: a scratch one, never the real user's.
            managerHome = manager == "openbox" ? null : Directory.CreateTempSubdirectory("duga-wm-home-").FullName;
            windowManager = StartWindowManager(Display, manager, managerHome);
        }
    }

    private static Process StartWindowManager(string display, string manager, string? home)
    {
        var start = manager == "openbox" ? new ProcessStartInfo("openbox") : new ProcessStartInfo("dbus-run-session");
        if (manager != "openbox")
        {
            // No compositor: the test screenshots read the screen as the server has it.
            foreach (var a in new[] { "--", manager, "--compositor=off" })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["HOME"] = home;
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home!, ".config");
            start.Environment["XDG_CACHE_HOME"] = Path.Combine(home!, ".cache");
            // No accessibility bus of its own: nothing here reads it, and it would be one more process to end.
            start.Environment["NO_AT_BRIDGE"] = "1";
        }
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment["DISPLAY"] = display;
        Process wm;
        try
        {
            wm = Process.Start(start) ?? throw new InvalidOperationException(manager + " did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"The window-manager tests need {manager} (Debian: apt-get install {manager} dbus-daemon).", e);
        }
        wm.OutputDataReceived += (_, _) => { };
        wm.ErrorDataReceived += (_, _) => { };
        wm.BeginOutputReadLine();
        wm.BeginErrorReadLine();
        // The manager takes over the screen before the first window maps: it says so by naming its own window on the root.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!ManagerNamed(display) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
        }
        Thread.Sleep(300);
        return wm;
    }

    private static bool ManagerNamed(string display)
    {
        var start = new ProcessStartInfo("xprop", ["-root", "_NET_SUPPORTING_WM_CHECK"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Contains("window id");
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
            // The whole tree: a session bus and the settings daemon it started end with the manager.
            windowManager.Kill(entireProcessTree: true);
            windowManager.WaitForExit(5000);
        }
        windowManager?.Dispose();
        if (managerHome is not null)
        {
            try
            {
                Directory.Delete(managerHome, recursive: true);
            }
            catch (IOException)
            {
                // A settings daemon still writing as it ends leaves a scratch folder behind; the temp folder's own.
            }
        }
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server?.Dispose();
    }
}
