using System.Collections.Concurrent;
using System.Reflection;
using Duga.Platform;

namespace Duga.Voice;

public enum VoiceKind
{
    Female,
    Male,
}

/// <summary>
/// The twelve recorded clips of one colour, one per language code and voice, in bank order: ZenskiHR, MuskiHR,
/// ZenskiPT, MuskiPT, ZenskiEN, MuskiEN, ZenskiES, MuskiES, ZenskiFR, MuskiFR, ZenskiHU, MuskiHU. A component holds its
/// banks as fields named colour key + voice word + language code (crvenaZenskiHR, ...).
/// </summary>
public sealed class ClipBank
{
    public static readonly IReadOnlyList<string> LanguageCodes = ["HR", "PT", "EN", "ES", "FR", "HU"];
    public static readonly IReadOnlyList<string> VoiceWords = ["Zenski", "Muski"];

    private static readonly ConcurrentDictionary<(Type, string), FieldInfo?[]> fields = new();

    private ClipBank(AudioPlayer?[] players) => Players = players;

    /// <summary>The players in bank order; an unwired player is null.</summary>
    public IReadOnlyList<AudioPlayer?> Players { get; }

    /// <summary>The field names of a colour's bank, in bank order.</summary>
    public static IEnumerable<string> FieldNames(string colourKey) =>
        LanguageCodes.SelectMany(code => VoiceWords.Select(voice => colourKey + voice + code));

    /// <summary>The bank of a colour as the component's fields hold it.</summary>
    public static ClipBank Of(Component owner, string colourKey)
    {
        var f = fields.GetOrAdd((owner.GetType(), colourKey), k =>
            FieldNames(k.Item2).Select(n => k.Item1.GetField(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)).ToArray());
        return new ClipBank(f.Select(fi => fi?.GetValue(owner) as AudioPlayer).ToArray());
    }

    public AudioPlayer? Clip(int languageIndex, VoiceKind voice) => Players[languageIndex * 2 + (voice == VoiceKind.Male ? 1 : 0)];

    public bool AnyPlaying => Players.Any(p => p is { isPlaying: true });

    /// <summary>True when any of the six clips of the voice is playing.</summary>
    public bool AnyPlayingIn(VoiceKind voice) =>
        Enumerable.Range(0, LanguageCodes.Count).Any(i => Clip(i, voice) is { isPlaying: true });
}

/// <summary>Picks the clip to speak: the bank by colour, the language by the "lan" code, the voice by the setting.</summary>
public static class ClipChoice
{
    private const int English = 2;

    /// <summary>
    /// The clip of the language whose code equals the given one exactly (case and spaces count), in the voice;
    /// English for an absent code and for every code that is not one of the six.
    /// </summary>
    public static AudioPlayer? Choose(ClipBank bank, string? languageCode, VoiceKind voice)
    {
        var index = English;
        if (languageCode is not null)
        {
            for (var i = 0; i < ClipBank.LanguageCodes.Count; i++)
            {
                if (string.Equals(languageCode, ClipBank.LanguageCodes[i], StringComparison.Ordinal))
                {
                    index = i;
                    break;
                }
            }
        }
        return bank.Clip(index, voice);
    }

    /// <summary>
    /// Reads the language code under "lan" of the current string table. False when the table lacks the key (then
    /// nothing is to be spoken); true with a null code when the entry holds no value.
    /// </summary>
    public static bool TryReadLanguageCode(out string? code) => Engine.Current.Localisation.TryGet("lan", out code);
}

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
