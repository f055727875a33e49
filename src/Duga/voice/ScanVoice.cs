using Duga.Core;
using Duga.Platform;

namespace Duga.Voice;

/// <summary>
/// What the scanning focus says where it lands: a colour's name on a control that shows a colour, in the language
/// and voice the games speak (the family's own recording when there is one), and one short soft sound on any other
/// control. Each clip is opened at the moment it is said, so a word recorded again is heard at the next step.
/// </summary>
public sealed class ScanVoice(Engine engine) : IScanVoice
{
    /// <summary>The sound of a step onto a control without a colour.</summary>
    public const string StepSound = "sounds/scan-step.ogg";

    private IClipVoice? saying;

    /// <summary>The content path last said, for the tests.</summary>
    public string? LastSaid { get; private set; }

    public bool Speaking => saying?.IsPlaying ?? false;

    public void Say(SceneObject focused)
    {
        var path = ShownColour.Of(focused) is { } colour ? NamePath(colour) : StepSound;
        if (path is null)
        {
            return;
        }
        saying?.Dispose();
        var file = engine.Content.Sound(path);
        saying = engine.Audio.Open(file);
        LastSaid = path;
        if (saying is null)
        {
            engine.Problems.Report(file, File.Exists(file) ? "cannot be played" : "is missing");
            return;
        }
        saying.Play();
        engine.Metrics.SoundStarted();
    }

    /// <summary>The clip of a colour's name by the games' clip choice; none when the voice setting names no voice.</summary>
    private static string? NamePath(string colour)
    {
        var glas = Varijable.App.glas;
        if (glas is not (0 or 1) || !ClipChoice.TryReadLanguageCode(out var code))
        {
            return null;
        }
        return VoiceWiring.ClipPath(colour, ClipBank.LanguageCodes[ClipChoice.LanguageIndex(code)], ClipBank.VoiceWords[glas]);
    }
}
