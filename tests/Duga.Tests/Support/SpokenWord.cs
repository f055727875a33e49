using System.Diagnostics;

namespace Duga.Tests.Support;

/// <summary>A known phrase, spoken by the speech synthesiser (Debian espeak-ng) with quiet before and after, as a WAV file.</summary>
public static class SpokenWord
{
    public static string Make(string dir, string text = "this is my own red voice")
    {
        var path = Path.Combine(dir, "word.wav");
        var start = new ProcessStartInfo("espeak-ng") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "en", "-s", "130", "-w", path, text })
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit(20000);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The own-voice tests need espeak-ng (Debian: apt-get install espeak-ng).", e);
        }
        return path;
    }
}
