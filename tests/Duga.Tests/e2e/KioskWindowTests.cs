using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// Kiosk mode on a desktop with a window manager, tried with real keys as a child would press them: the window
/// manager's own shortcuts (show the desktop, switch windows or workspaces, close, minimise) and the desktop's other
/// ways of hiding a window leave the app's window shown, on top and focused within a second, the keys still reach
/// the app, and the adult's Ctrl+Shift+Q still quits with the settings saved. Another program's window stands
/// beside the app, as on a shared computer, so that there is somewhere for the focus to go. Run under openbox and
/// under xfwm4, which bind different keys.
/// </summary>
public abstract class KioskWindowTests(VirtualScreen screen) : IDisposable
{
    private const int SecondMs = 1000;

    private readonly string dir = Directory.CreateTempSubdirectory("duga-kiosk-").FullName;
    private readonly Process other = StartOtherWindow(screen);

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        // A test that failed may leave the desktop shown or another workspace in use: the next one starts clean.
        screen.Run("xdotool", "xdotool", ["set_desktop", "0"]);
        screen.Run("wmctrl", "wmctrl", ["-k", "off"]);
        if (!other.HasExited)
        {
            other.Kill();
            other.WaitForExit(5000);
        }
        other.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>The keys window managers bind for themselves (openbox's and xfwm4's defaults among them).</summary>
    public static TheoryData<string> Shortcuts => new()
    {
        "super", "super+d", "ctrl+alt+d", "alt+Tab", "ctrl+alt+Right", "ctrl+alt+Left", "alt+F4", "alt+F9",
    };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void AfterAWindowManagerShortcutTheAppKeepsTheScreenAndTheKeyboard(string shortcut)
    {
        using var app = KioskAppWithAnUnsavedSetting(shortcut);
        var x = new Xdotool(screen, app.Pid);
        var window = x.Window;
        x.Run("key", shortcut);
        AssertBackWithinASecond(x, window, shortcut);
        AssertTheScreenIsTheApps(app, window, shortcut);
        AssertAKeyReachesTheApp(app, x);
        AssertCtrlShiftQQuitsAndSaves(app, x);
    }

    /// <summary>What no grab can stop, as a taskbar or a script does it: the window manager is asked directly.</summary>
    [Theory]
    [InlineData("minimised")]
    [InlineData("on another workspace")]
    [InlineData("another window activated")]
    [InlineData("desktop shown")]
    public void HiddenByTheDesktopTheAppComesBackWithinASecond(string hidden)
    {
        using var app = KioskAppWithAnUnsavedSetting(hidden.Replace(' ', '-'));
        var x = new Xdotool(screen, app.Pid);
        var window = x.Window;
        switch (hidden)
        {
            case "minimised":
                x.Run("windowminimize", window);
                break;
            case "on another workspace":
                x.Run("set_desktop", "2");
                break;
            case "another window activated":
                x.Run("windowactivate", OtherWindow(x));
                break;
            default:
                screen.Run("wmctrl", "wmctrl", ["-k", "on"]);
                break;
        }
        AssertBackWithinASecond(x, window, hidden);
        Assert.Equal("0", x.Run("get_desktop").Trim());
        AssertTheScreenIsTheApps(app, window, hidden.Replace(' ', '-'));
        AssertAKeyReachesTheApp(app, x);
        AssertCtrlShiftQQuitsAndSaves(app, x);
    }

    /// <summary>
    /// The app as a person starts it, sleeping between events: the keys it holds come to it through its own
    /// connection, and a shortcut neither hides it nor keeps its keys from it.
    /// </summary>
    [Fact]
    public void ThePlainKioskAppKeepsTheScreenAndQuitsOnCtrlShiftQ()
    {
        var config = ReturningUser("plain");
        using var app = DesktopApp.Plain(screen, config, [], "--kiosk");
        var x = new Xdotool(screen, app.Pid);
        var window = x.Window;
        // The first screen drawn, and the keyboard taken.
        Thread.Sleep(1500);
        foreach (var shortcut in new[] { "super+d", "alt+Tab", "ctrl+alt+Right" })
        {
            x.Run("key", shortcut);
            AssertBackWithinASecond(x, window, shortcut);
        }
        // At rest the app sleeps: the thread that holds the screen wakes for no timer, and the whole app uses next
        // to no processor time (clock ticks of user and system time, from /proc).
        Thread.Sleep(1000);
        var (wakeups, ticks) = (HoldWakeups(app.Pid), ProcessTicks(app.Pid));
        Thread.Sleep(4000);
        Assert.Equal(wakeups, HoldWakeups(app.Pid));
        Assert.InRange(ProcessTicks(app.Pid) - ticks, 0, 4);
        using var before = Png.Read(WindowShot.Take(screen, "root", Path.Combine(dir, "plain-before.png")));
        x.Run("key", "Tab");
        // A moved focus outline is drawn somewhere else on the screen.
        var changed = false;
        for (var i = 0; i < 20 && !changed; i++)
        {
            Thread.Sleep(100);
            using var after = Png.Read(WindowShot.Take(screen, "root", Path.Combine(dir, "plain-after.png")));
            changed = Png.Differs(before, after);
        }
        Assert.True(changed, "Tab changed nothing on the screen");
        var code = HoldCtrlShiftQ(app, x);
        Assert.True(code == 0, $"exit {code?.ToString(CultureInfo.InvariantCulture) ?? "none in 20 s of the hold"}; stderr:\n{app.Errors}");
    }

    /// <summary>Outside kiosk mode the app is a window like any other: the window manager's keys work and it takes nothing back.</summary>
    [Fact]
    public void OutsideKioskModeTheWindowManagerKeepsItsKeys()
    {
        using var app = new DesktopApp(screen, ReturningUser("windowed"));
        Assert.Equal("Pocetna", app.Scene);
        var x = new Xdotool(screen, app.Pid);
        _ = x.Window;
        var otherWindow = OtherWindow(x);
        x.Run("key", "alt+Tab");
        Thread.Sleep(1500);
        Assert.Equal(otherWindow, Active(x));
        Assert.Equal(0, app.Quit());
    }

    private DesktopApp KioskAppWithAnUnsavedSetting(string name)
    {
        var config = ReturningUser(name);
        var app = new DesktopApp(screen, config, "--kiosk");
        Assert.Equal("Pocetna", app.Scene);
        // A setting changed and not yet written: the quit must write it.
        app.Hold("Settings", 1300);
        app.Tap(app.Tree().Single(o => o!["refs"]!.AsArray().Any(r => r!.GetValue<string>() == "Postavke.crvena"))!["path"]!.GetValue<string>());
        Assert.Equal(0, app.Send(new JsonObject { ["cmd"] = "prefs" })["prefs"]!["crvena"]!.GetValue<int>());
        Assert.DoesNotContain("crvena", File.ReadAllText(Path.Combine(config, "preferences.json")));
        return app;
    }

    /// <summary>Within a second the window is shown, the active window, the keyboard's focus, and on top of every other.</summary>
    private void AssertBackWithinASecond(Xdotool x, string window, string after)
    {
        var clock = Stopwatch.StartNew();
        string state;
        while (true)
        {
            state = WindowState(x, window, out var inOrder);
            if (inOrder)
            {
                return;
            }
            if (clock.ElapsedMilliseconds > SecondMs)
            {
                break;
            }
            Thread.Sleep(50);
        }
        Assert.Fail($"after {after}, the app's window {window} was not back within a second: {state}");
    }

    private string WindowState(Xdotool x, string window, out bool inOrder)
    {
        var mapped = screen.Run("xwininfo", "x11-utils", ["-id", window]).Contains("IsViewable");
        var active = Active(x);
        var focus = x.Run("getwindowfocus").Trim();
        var stacking = screen.Run("xprop", "x11-utils", ["-root", "_NET_CLIENT_LIST_STACKING"]);
        var top = stacking.Split([',', ' ', '#', '\n'], StringSplitOptions.RemoveEmptyEntries).LastOrDefault(w => w.StartsWith("0x", StringComparison.Ordinal));
        var onTop = top is not null && Convert.ToInt64(top, 16).ToString(CultureInfo.InvariantCulture) == window;
        inOrder = mapped && active == window && focus == window && onTop;
        return $"viewable {mapped}, active {active}, focus {focus}, on top {onTop} ({stacking.Trim()})";
    }

    /// <summary>The screen as the X server shows it is the app's own last frame, not a desktop or another window.</summary>
    private void AssertTheScreenIsTheApps(DesktopApp app, string window, string name)
    {
        Thread.Sleep(300);
        using var own = Png.Read(app.Screenshot(Path.Combine(dir, name + "-app.png")));
        using var shown = Png.Read(WindowShot.Take(screen, "root", Path.Combine(dir, name + "-screen.png")));
        var matching = Matching(own, shown);
        Assert.True(matching > 0.95, $"only {matching:P0} of the screen is the app's window {window}");
    }

    /// <summary>Tab, a real key, moves the app's focus: the keyboard still reaches the app.</summary>
    private static void AssertAKeyReachesTheApp(DesktopApp app, Xdotool x)
    {
        var before = Focused(app);
        x.Run("key", "Tab");
        for (var i = 0; i < 20 && Focused(app) == before; i++)
        {
            app.Wait(100);
        }
        Assert.NotEqual(before, Focused(app));
    }

    private void AssertCtrlShiftQQuitsAndSaves(DesktopApp app, Xdotool x)
    {
        var code = HoldCtrlShiftQ(app, x);
        Assert.True(code == 0, $"exit {code?.ToString(CultureInfo.InvariantCulture) ?? "none in 20 s of the hold"}; stderr:\n{app.Errors}");
        Assert.Equal(0, JsonNode.Parse(File.ReadAllText(Path.Combine(app.ConfigDir, "preferences.json")))!["crvena"]!.GetValue<int>());
    }

    /// <summary>
    /// Holds Ctrl+Shift+Q as an adult does, until the app ends (20 s at most), then lets go; the exit code, or null.
    /// The app counts its three seconds from when it sees the keys, which a loaded machine may make late: a hold of
    /// a fixed length just over three seconds then ended before the app's count did. Ending sooner is a fault.
    /// </summary>
    private static int? HoldCtrlShiftQ(DesktopApp app, Xdotool x)
    {
        var held = Stopwatch.StartNew();
        x.Run("keydown", "ctrl+shift+q");
        int? code;
        try
        {
            code = app.ExitCode(20000);
        }
        finally
        {
            x.Run("keyup", "ctrl+shift+q");
        }
        Assert.True(code is null || held.Elapsed >= TimeSpan.FromSeconds(3), $"the app ended {held.ElapsedMilliseconds} ms into the hold");
        return code;
    }

    private static string Focused(DesktopApp app) => app.Send(new JsonObject { ["cmd"] = "state" })["focus"]?.GetValue<string>() ?? "none";

    /// <summary>The share of points on a 64 x 36 grid where two pictures of the screen show the same colour.</summary>
    private static double Matching(SkiaSharp.SKBitmap a, SkiaSharp.SKBitmap b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var same = 0;
        const int Columns = 64, Rows = 36;
        for (var i = 0; i < Columns; i++)
        {
            for (var j = 0; j < Rows; j++)
            {
                var (x, y) = ((2 * i + 1) * a.Width / (2 * Columns), (2 * j + 1) * a.Height / (2 * Rows));
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                same += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) <= 24 ? 1 : 0;
            }
        }
        return same / (double)(Columns * Rows);
    }

    /// <summary>How often the app's thread that holds the screen has been switched in: each wake-up counts.</summary>
    private static long HoldWakeups(int pid)
    {
        var thread = Directory.GetDirectories($"/proc/{pid}/task").Single(t => File.ReadAllText(Path.Combine(t, "comm")).Trim() == "kiosk hold");
        return File.ReadAllLines(Path.Combine(thread, "status")).Where(l => l.Contains("ctxt_switches", StringComparison.Ordinal))
            .Sum(l => long.Parse(l.Split(':')[1].Trim(), CultureInfo.InvariantCulture));
    }

    /// <summary>The process's user and system time in clock ticks (fields 14 and 15 of /proc/PID/stat).</summary>
    private static long ProcessTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>The window with the window manager's focus, or "none".</summary>
    private static string Active(Xdotool x)
    {
        try
        {
            return x.Run("getactivewindow").Trim();
        }
        catch (Xunit.Sdk.XunitException)
        {
            return "none";
        }
    }

    private static string OtherWindow(Xdotool x) =>
        x.Run("search", "--sync", "--onlyvisible", "--class", "xmessage").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>A small window of another program (Debian x11-utils' xmessage), shown before the app starts.</summary>
    private static Process StartOtherWindow(VirtualScreen screen)
    {
        var start = new ProcessStartInfo("xmessage", ["-geometry", "300x100+40+40", "another program"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = screen.Display;
        var p = Process.Start(start)!;
        var x = new Xdotool(screen, p.Id);
        _ = OtherWindow(x);
        return p;
    }

    private string ReturningUser(string name)
    {
        var config = Directory.CreateDirectory(Path.Combine(dir, name)).FullName;
        // The grown-ups' check after the gear's hold (on by default in kiosk mode) is not what these tests are about.
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0, \"firmGate\": 0}");
        return config;
    }
}

[Collection(ManagedWindowTests.Name)]
public sealed class OpenboxKioskWindowTests(ManagedScreen screen) : KioskWindowTests(screen);

[Collection(XfwmWindowTests.Name)]
public sealed class XfwmKioskWindowTests(XfwmScreen screen) : KioskWindowTests(screen);
