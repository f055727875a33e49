using Duga.Core;
using Duga.Headless;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Platform;

/// <summary>
/// A screen makes ready the clips it can play when it opens, so the first tap does not wait for a decode: the
/// voice in the chosen language and voice, and the effects; not the dozens of clips of the other languages.
/// </summary>
public class ClipPreloadTests
{
    private static (Session, RecordingAudio) Enter(int glas, string language, string screen)
    {
        RecordingAudio? audio = null;
        var prefs = new PreferenceStore();
        prefs.SetInt("isFirstTime", 0);
        prefs.SetInt("glas", glas);
        var s = new Session(new HeadlessOptions { Prefs = prefs, Audio = c => audio = new RecordingAudio(c) });
        s.Engine.Localisation.SetLanguage(language);
        s.Tap(screen);
        Assert.Equal(screen, s.Scene);
        return (s, audio!);
    }

    private static string Relative(string path) => path.Replace('\\', '/')[(path.Replace('\\', '/').IndexOf("/voice/", StringComparison.Ordinal) + 1)..];

    private static string[] Voices(RecordingAudio audio) =>
        audio.Prepared.Where(p => p.Replace('\\', '/').Contains("/voice/", StringComparison.Ordinal)).Select(Relative).Order().Distinct().ToArray();

    public static TheoryData<int, string, string, string[]> Screens => new()
    {
        { 0, "es", "Prepoznavanje boja", [.. Colours.Keys.Order().Select(k => $"voice/ES/zenski/{k}.ogg")] },
        { 1, "hr", "Prepoznavanje boja", [.. Colours.Keys.Order().Select(k => $"voice/HR/muski/{k}.ogg")] },
        // A screen with a success to praise also readies the praise phrases of the voice.
        { 1, "fr", "Otkljucavanje vrata", [.. Colours.Keys.Concat(PraiseChoice.Keys).Order().Select(k => $"voice/FR/muski/{k}.ogg")] },
        // No voice chosen: nothing is spoken, so no voice is decoded.
        { 2, "en", "Prepoznavanje boja", [] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void OnlyTheVoiceTheScreenSpeaksIsMadeReady(int glas, string language, string screen, string[] expected)
    {
        var (_, audio) = Enter(glas, language, screen);
        Assert.Equal(expected, Voices(audio));
    }

    [Theory]
    [InlineData("Prepoznavanje boja", "crvena Button")]
    [InlineData("Otkljucavanje vrata", "Hint")]
    public void AClipIsMadeReadyBeforeItsFirstPlay(string screen, string button)
    {
        var (s, audio) = Enter(0, "hr", screen);
        audio.Opened.Clear();
        s.Tap(button);
        var played = Assert.Single(audio.Opened, p => p.Replace('\\', '/').Contains("/voice/", StringComparison.Ordinal));
        Assert.Contains(played, audio.Prepared);
    }

    [Fact]
    public void TheDoorsKeySoundsAreReadyWhenTheDoorOpens()
    {
        var (_, audio) = Enter(0, "hr", "Otkljucavanje vrata");
        var effects = audio.Prepared.Select(Path.GetFileName).ToArray();
        Assert.Contains("wrong-key.ogg", effects);
        Assert.Contains("door.ogg", effects);
    }
}
