/*
 * Runs an Xvfb server for as long as the object lives. The constructor returns only once the
 * server has reported its display number, so Display can be handed to clients at once; Dispose
 * ends the server.
 */
using System.Diagnostics;

namespace Duga.Bench;

/// <summary>A private virtual screen for the runs; the server picks a free display number and tells it on stdout.</summary>
public sealed class Xvfb : IDisposable
{
    private readonly Process process;

    public string Display { get; }

    public Xvfb(int width, int height)
    {
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
        {
            info.ArgumentList.Add(a);
        }
        process = Process.Start(info) ?? throw new InvalidOperationException("could not start Xvfb (apt-get install xvfb)");
        // Standard error is read and dropped, since a full pipe would block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Blocks until the server writes its number, such as 99 for ":99", or gives null if its
        // output closes first.
        var line = process.StandardOutput.ReadLine();
        if (line is null || !int.TryParse(line.Trim(), out var number))
        {
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        Display = ":" + number;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
