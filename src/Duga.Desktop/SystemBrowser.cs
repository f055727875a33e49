using System.Diagnostics;
using Duga.Platform;

namespace Duga.Desktop;

/// <summary>Hands an address to the system's opener as one argument, never through a shell.</summary>
public sealed class SystemBrowser : IBrowser
{
    public void Open(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No opener on this system: nothing to show the child; the app carries on.
        }
    }
}
