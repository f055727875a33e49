using System.Diagnostics;
using System.Text.Json.Nodes;
using Duga.Tests.Support;

namespace Duga.Tests.E2e;

/// <summary>
/// The plain app under a window manager, at the edges of a desktop session: a quit that comes while the window is
/// minimised or on another workspace, and a second start of the app while it runs.
/// </summary>
[Collection(ManagedWindowTests.Name)]
public sealed class ManagedWindowEdgeTests(ManagedScreen screen) : IDisposable
{
    private const int SIGTERM = 15;

    private readonly string dir = Directory.CreateTempSubdirectory("duga-managed-").FullName;

    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The window library held the loop in a wait of its own while the window was minimised, where neither the
    /// signal's wake nor the window's close button (from a taskbar, Debian wmctrl here) ended it: the session's end
    /// then killed the app, and what had changed was lost.
    /// </summary>
    [Theory]
    [InlineData("minimised", "signal")]
    [InlineData("on another workspace", "signal")]
    [InlineData("minimised", "close")]
    public void TheHiddenPlainAppEndsAtOnceAndKeepsWhatWasChanged(string hidden, string ending)
    {
        var (settings, red) = SettingsAndRed();
        var config = ReturningUser("plain");
        using var app = DesktopApp.Plain(screen, config, []);
        var x = new Xdotool(screen, app.Pid);
        // The window is there; its first screen may still be drawing on a busy machine.
        _ = x.Window;
        Thread.Sleep(1500);
        x.MoveTo(settings.X, settings.Y);
        x.Press(1500);
        Thread.Sleep(700);
        x.MoveTo(red.X, red.Y);
        x.Press(80);
        Thread.Sleep(500);
        Assert.DoesNotContain("crvena", File.ReadAllText(Path.Combine(config, "preferences.json")));
        try
        {
            if (hidden == "minimised")
            {
                x.Run("windowminimize", "--sync", x.Window);
            }
            else
            {
                x.Run("set_num_desktops", "2");
                x.Run("set_desktop", "1");
            }
            // Long enough for the window to have gone and the loop to sleep.
            Thread.Sleep(1000);
            if (hidden == "minimised")
            {
                Assert.Contains("Iconic", Xprop.Read(screen, x.Window, "WM_STATE"));
            }
            var sent = Stopwatch.StartNew();
            if (ending == "signal")
            {
                app.Signal(SIGTERM);
            }
            else
            {
                Wmctrl(screen, "-i", "-c", x.Window);
            }
            var code = app.ExitCode(10000);
            Assert.True(code == 0, $"exit {code?.ToString() ?? "none in 10 s"}; stderr:\n{app.Errors}");
            Assert.True(sent.ElapsedMilliseconds < 1000, $"the app took {sent.ElapsedMilliseconds} ms to end");
        }
        finally
        {
            if (hidden != "minimised")
            {
                x.Run("set_desktop", "0");
                x.Run("set_num_desktops", "1");
            }
        }
        Assert.Equal(0, JsonNode.Parse(File.ReadAllText(Path.Combine(config, "preferences.json")))!["crvena"]!.GetValue<int>());
    }

    /// <summary>
    /// Two copies on the same folders would fight over the sound device and the record of play: a second start brings
    /// the first one's window to the front, from the dock or from another workspace (to the one in use), and ends
    /// quietly.
    /// </summary>
    [Theory]
    [InlineData("minimised")]
    [InlineData("on another workspace")]
    public void ASecondStartOnTheSameFoldersRaisesTheFirstWindowAndEnds(string hidden)
    {
        var runtime = PrivateRuntimeFolder();
        var config = ReturningUser("first");
        using var first = DesktopApp.Plain(screen, config, runtime);
        var x = new Xdotool(screen, first.Pid);
        var window = x.Window;
        try
        {
            if (hidden == "minimised")
            {
                x.Run("windowminimize", "--sync", window);
            }
            else
            {
                x.Run("set_num_desktops", "2");
                x.Run("set_desktop", "1");
            }
            Thread.Sleep(500);
            Assert.Contains("Iconic", Xprop.Read(screen, window, "WM_STATE"));

            using (var second = DesktopApp.Plain(screen, config, runtime))
            {
                var code = second.ExitCode(20000);
                Assert.True(code == 0, $"exit {code?.ToString() ?? "none in 20 s"}; stderr:\n{second.Errors}");
                Assert.Equal("duga: Duga is already open; its window was asked to come to the front.", second.Errors);
            }
            var raised = Eventually(() => Xprop.Read(screen, window, "WM_STATE").Contains("Normal") && Active(x) == window);
            Assert.True(raised, $"the first window was not raised: {Xprop.Read(screen, window, "WM_STATE")}, active {Active(x)}, first's {window}");
            Assert.Equal(hidden == "minimised" ? "0" : "1", x.Run("get_desktop").Trim());
            Assert.Null(first.ExitCode(0));
        }
        finally
        {
            if (hidden != "minimised")
            {
                x.Run("set_desktop", "0");
                x.Run("set_num_desktops", "1");
            }
        }
        first.Signal(SIGTERM);
        Assert.Equal(0, first.ExitCode(10000));
    }

    /// <summary>Other folders are another family's copy, which runs beside the first; a killed copy never keeps the next one from starting.</summary>
    [Fact]
    public void CopiesOnOtherFoldersRunSideBySideAndAKilledCopyLeavesNoLock()
    {
        var runtime = PrivateRuntimeFolder();
        var config = ReturningUser("first");
        using var first = DesktopApp.Plain(screen, config, runtime);
        _ = new Xdotool(screen, first.Pid).Window;
        using (var other = DesktopApp.Plain(screen, ReturningUser("other"), runtime))
        {
            _ = new Xdotool(screen, other.Pid).Window;
            Assert.Null(other.ExitCode(1000));
            Assert.Null(first.ExitCode(0));
            other.Signal(SIGTERM);
            Assert.Equal(0, other.ExitCode(10000));
        }

        first.Signal(9);
        Assert.Equal(137, first.ExitCode(10000));
        using var again = DesktopApp.Plain(screen, config, runtime);
        _ = new Xdotool(screen, again.Pid).Window;
        Assert.Null(again.ExitCode(1000));
        again.Signal(SIGTERM);
        Assert.Equal(0, again.ExitCode(10000));
    }

    /// <summary>
    /// A window manager reads the window's class once, as it takes the window on (openbox keeps what it read in
    /// _OB_APP_CLASS): a class set after the window appeared was seen by xprop but by no window rule or dock.
    /// </summary>
    [Fact]
    public void TheWindowManagerTakesTheWindowOnAsDuga()
    {
        using var app = DesktopApp.Plain(screen, ReturningUser("class"), []);
        var window = new Xdotool(screen, app.Pid).Window;
        Assert.Equal("_OB_APP_CLASS = \"duga\"", Xprop.Read(screen, window, "_OB_APP_CLASS"));
        Assert.Equal("_OB_APP_NAME = \"duga\"", Xprop.Read(screen, window, "_OB_APP_NAME"));
        app.Signal(SIGTERM);
        Assert.Equal(0, app.ExitCode(10000));
    }

    /// <summary>
    /// The window library answers "close asked" for its last look at the window's events only, and the loop looks
    /// every few milliseconds while a sound plays: a close that came in one of the earlier looks was forgotten, and
    /// the window stayed until its close button was pressed again.
    /// </summary>
    [Fact]
    public void TheCloseButtonEndsTheAppWhileAColourIsBeingSaid()
    {
        (float X, float Y) game, colour;
        using (var probe = DesktopApp.Home(screen, Path.Combine(dir, "probe-colours")))
        {
            game = probe.Centre("Canvas/Games/Prepoznavanje boja");
            probe.Tap("Prepoznavanje boja");
            colour = probe.Centre("Canvas/Colour buttons/crvena Button");
            Assert.Equal(0, probe.Quit());
        }
        for (var i = 1; i <= 5; i++)
        {
            using var app = DesktopApp.Plain(screen, ReturningUser($"close-{i}"), []);
            var x = new Xdotool(screen, app.Pid);
            _ = x.Window;
            Thread.Sleep(1000);
            x.MoveTo(game.X, game.Y);
            x.Run("click", "1");
            Thread.Sleep(800);
            x.MoveTo(colour.X, colour.Y);
            x.Run("click", "1");
            // The colour's name is being said: the loop paces its frames, looking at the window's events.
            Thread.Sleep(150);
            Wmctrl(screen, "-i", "-c", x.Window);
            var code = app.ExitCode(5000);
            Assert.True(code == 0, $"close {i}: exit {code?.ToString() ?? "none in 5 s"}; stderr:\n{app.Errors}");
        }
    }

    /// <summary>Asks the window manager, as a taskbar would (Debian wmctrl).</summary>
    private static void Wmctrl(VirtualScreen screen, params string[] args) => screen.Run("wmctrl", "wmctrl", args);

    /// <summary>Where the settings button and the red toggle are in the window: the same in every run of one window size.</summary>
    private ((float X, float Y) Settings, (float X, float Y) Red) SettingsAndRed()
    {
        using var probe = DesktopApp.Home(screen, Path.Combine(dir, "probe"));
        var settings = probe.Centre("Settings");
        probe.Hold("Settings", 1300);
        var red = probe.Centre(probe.Tree().Single(o => o!["refs"]!.AsArray().Any(r => r!.GetValue<string>() == "Postavke.crvena"))!["path"]!.GetValue<string>());
        Assert.Equal(0, probe.Quit());
        return (settings, red);
    }

    /// <summary>The window with the focus, or "none".</summary>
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

    private Dictionary<string, string> PrivateRuntimeFolder() =>
        new() { ["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(dir, "run")).FullName };

    private string ReturningUser(string name)
    {
        var config = Directory.CreateDirectory(Path.Combine(dir, name)).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0}");
        return config;
    }

    private static bool Eventually(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(100);
        }
        return true;
    }
}
