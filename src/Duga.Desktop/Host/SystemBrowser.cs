using System.Diagnostics;
using Duga.Platform;

namespace Duga.Desktop;

/// <summary>
/// Hands an address to the system's opener (xdg-open, open, or explorer's default handler on Windows) as one
/// argument, never through a shell. Whether the opener manages is not our business: a failure changes nothing.
/// </summary>
public sealed class SystemBrowser(string? opener = null) : IBrowser
{
    public static string DefaultOpener =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public string Opener { get; } = opener ?? DefaultOpener;

    /// <summary>How the opener is started: one program, the address as its single argument, no shell.</summary>
    public ProcessStartInfo StartInfo(string url)
    {
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }

    public void Open(string url)
    {
        try
        {
            using var _ = Process.Start(StartInfo(url));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            // No opener on this system: nothing to show the child; the app carries on.
        }
    }
}
