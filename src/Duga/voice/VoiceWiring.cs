using System.Reflection;
using Duga.Core;
using Duga.Platform;

namespace Duga.Voice;

/// <summary>Wires a component's clip banks to players of the recorded clips (scene set-up).</summary>
public static class VoiceWiring
{
    /// <summary>
    /// Creates one player per clip under the parent and sets the component's bank fields to them. Only the clips of
    /// the current language and voice are made ready with the screen: the others would cost a decode each for
    /// nothing.
    /// </summary>
    public static void Wire(Component owner, SceneObject parent, IEnumerable<string> colourKeys)
    {
        var type = owner.GetType();
        var speaks = Spoken();
        foreach (var key in colourKeys)
        {
            foreach (var code in ClipBank.LanguageCodes)
            {
                foreach (var voice in ClipBank.VoiceWords)
                {
                    var name = key + voice + code;
                    var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                        ?? throw new InvalidOperationException($"{type.Name} has no clip field {name}");
                    var player = new SceneObject(name, parent).Add(new AudioPlayer { clip = ClipPath(key, code, voice), preload = speaks == (code, voice) });
                    field.SetValue(owner, player);
                }
            }
        }
    }

    /// <summary>
    /// Adds what a game's successes say, under the parent: the six colour names and the praise phrases in the language
    /// and voice the screen speaks, made ready with the screen. With a voice setting that speaks nothing, it has no
    /// players and says nothing; the effects queued on it still sound.
    /// </summary>
    public static SpokenSuccess WireSuccess(SceneObject parent)
    {
        var o = new SceneObject("Spoken success", parent);
        var spoken = o.Add(new SpokenSuccess());
        if (Spoken() is not (string code, string voice))
        {
            return spoken;
        }
        foreach (var key in Colours.Keys)
        {
            spoken.names[key] = new SceneObject("Name " + key, o).Add(new AudioPlayer { clip = ClipPath(key, code, voice), preload = true });
        }
        foreach (var key in PraiseChoice.Keys)
        {
            spoken.praise.Add(new SceneObject("Praise " + key, o).Add(new AudioPlayer { clip = ClipPath(key, code, voice), preload = true }));
        }
        return spoken;
    }

    /// <summary>The language code and voice word the screen will speak in; none when it speaks no voice.</summary>
    private static (string, string)? Spoken()
    {
        var glas = Varijable.App.glas;
        if (glas is not (0 or 1) || !ClipChoice.TryReadLanguageCode(out var code))
        {
            return null;
        }
        return (ClipBank.LanguageCodes[ClipChoice.LanguageIndex(code)], ClipBank.VoiceWords[glas]);
    }

    /// <summary>The content path of a clip, e.g. "voice/HR/zenski/crvena.ogg" or "voice/HR/zenski/bravo.ogg".</summary>
    public static string ClipPath(string key, string languageCode, string voiceWord) =>
        $"voice/{languageCode}/{voiceWord.ToLowerInvariant()}/{key}.ogg";
}
