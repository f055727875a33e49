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

    /// <summary>
    /// On the open page of recordings, holds the word's microphone button with the real mouse while the file is played
    /// into the (virtual) microphone, and lets the app keep the take.
    /// </summary>
    public static void RecordWithTheMouse(DesktopApp app, Xdotool x, SoundServer sound, string wavFile, string colourKey)
    {
        var (rx, ry) = app.Centre($"Canvas/Words/First/{colourKey}/Record");
        x.MoveTo(rx, ry);
        x.Run("mousedown", "1");
        Thread.Sleep(150);
        sound.Speak(wavFile);
        Thread.Sleep(150);
        x.Run("mouseup", "1");
        app.Wait(300);
    }
}
