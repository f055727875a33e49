using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>What the app finds out before it opens its window: whether a display is there, and how big a window fits.</summary>
public class StartChecksTests
{
    public static TheoryData<string?, string?, string?, string?> Displays => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, what the X display answers (null: nothing), what the message says (null: the window opens)
        { ":0", null, "full", null },
        { ":0", "wayland-0", "full", null },
        { ":0", "bogus", "full", null },
        { ":4242", null, null, "cannot reach the display :4242" },
        { ":4242", "wayland-0", null, "cannot reach the display :4242" },
        { ":0", null, "8-bit", "too few colours" },
        { ":0", null, "no GLX", "no OpenGL drawing (GLX)" },
        { null, "bogus", null, "the Wayland display bogus has no X11 support" },
        { "", "", null, "no display found" },
        { null, null, null, "no display found" },
        { "\u001b[2J", null, null, "\\u001b[2J" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void TheDisplayIsProbedBeforeTheWindowOpens(string? display, string? wayland, string? answer, string? message)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var asked = new List<string>();
        var screen = DisplayProbe.Find(k => env.GetValueOrDefault(k), name =>
        {
            asked.Add(name);
            return answer switch
            {
                "full" => new DisplayProbe.Screen(1920, 1080),
                "8-bit" => new DisplayProbe.Screen(1920, 1080, DisplayProbe.TooFewColours),
                "no GLX" => new DisplayProbe.Screen(1920, 1080, DisplayProbe.NoOpenGl),
                _ => null,
            };
        }, out var problem);

        if (message is null)
        {
            Assert.Equal((1920, 1080), screen);
            Assert.Null(problem);
            Assert.Equal([display!], asked);
        }
        else
        {
            Assert.Null(screen);
            Assert.Contains(message, problem);
            Assert.DoesNotContain('\u001b', problem!);
            // One line a family can act on: no commands, no option names.
            Assert.DoesNotContain('\n', problem!);
            Assert.DoesNotContain("xvfb", problem!, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("dotnet", problem!);
        }
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080)]
    [InlineData(2560, 600, 1920, 1080, 1920, 600)]
    [InlineData(800, 4000, 1920, 1080, 800, 1080)]
    [InlineData(1280, 720, 1024, 600, 1024, 600)]
    public void AWindowLargerThanTheScreenIsShrunkToIt(int w, int h, int sw, int sh, int fw, int fh)
    {
        var fitted = WindowFit.Fit(w, h, sw, sh, out var warning);
        Assert.Equal((fw, fh), fitted);
        if (fitted == (w, h))
        {
            Assert.Null(warning);
        }
        else
        {
            Assert.Contains($"{w}x{h}", warning);
            Assert.Contains($"opening {fw}x{fh}", warning);
        }
    }

    [Fact]
    public void AnUnreachableXDisplayIsFoundUnreachableWithoutCrashing()
    {
        // The real probe against a display number nothing listens on.
        Assert.Null(DisplayProbe.OpenX(":4242", TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void AnXServerThatNeverAnswersIsGivenUpOnInTime()
    {
        // Takes the connection and says nothing: the X library would wait for its greeting forever.
        using var silent = ListenerOnAnXPort(out var display);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(DisplayProbe.OpenX($"127.0.0.1:{display}", TimeSpan.FromSeconds(1)));
        Assert.InRange(waited.Elapsed.TotalSeconds, 0.9, 5);
    }

    /// <summary>A listener on the TCP port of some X display number (6000 + n), the first one free.</summary>
    private static System.Net.Sockets.TcpListener ListenerOnAnXPort(out int display)
    {
        for (display = 100; display < 400; display++)
        {
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 6000 + display);
            try
            {
                listener.Start();
                return listener;
            }
            catch (System.Net.Sockets.SocketException)
            {
                listener.Dispose();
            }
        }
        throw new InvalidOperationException("no free port for a silent X server");
    }
}
