using System.Reflection;
using Duga.Platform;

namespace Duga.Voice;

/// <summary>Wires a component's clip banks to players of the recorded clips (scene set-up).</summary>
public static class VoiceWiring
{
    /// <summary>Creates one player per clip under the parent and sets the component's bank fields to them.</summary>
    public static void Wire(Component owner, SceneObject parent, IEnumerable<string> colourKeys)
    {
        var type = owner.GetType();
        foreach (var key in colourKeys)
        {
            foreach (var code in ClipBank.LanguageCodes)
            {
                foreach (var voice in ClipBank.VoiceWords)
                {
                    var name = key + voice + code;
                    var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                        ?? throw new InvalidOperationException($"{type.Name} has no clip field {name}");
                    var player = new SceneObject(name, parent).Add(new AudioPlayer { clip = ClipPath(key, code, voice) });
                    field.SetValue(owner, player);
                }
            }
        }
    }

    /// <summary>The content path of a clip, e.g. "voice/HR/zenski/crvena.ogg".</summary>
    public static string ClipPath(string colourKey, string languageCode, string voiceWord) =>
        $"voice/{languageCode}/{voiceWord.ToLowerInvariant()}/{colourKey}.ogg";
}
