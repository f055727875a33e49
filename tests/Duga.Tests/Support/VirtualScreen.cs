using System.Diagnostics;

namespace Duga.Tests.Support;

/// <summary>
/// A display for the real window: the session's own when there is one, else an Xvfb server started for the tests
/// (Debian package xvfb) and stopped with them.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? server;

    public VirtualScreen()
        : this(ownServer: false)
    {
    }

    /// <summary>A fresh Xvfb of the test's own, whatever the session has, which the test may kill.</summary>
    public static VirtualScreen OfItsOwn() => new(ownServer: true);

    private VirtualScreen(bool ownServer)
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!ownServer && !string.IsNullOrEmpty(own))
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
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The window tests need a display or Xvfb (Debian: apt-get install xvfb xauth).", e);
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number))
        {
            throw new InvalidOperationException("Xvfb did not report its display number");
        }
        Display = ":" + number.Trim();
    }

    public string Display { get; }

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
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowTests : ICollectionFixture<VirtualScreen>
{
    public const string Name = "window";
}
