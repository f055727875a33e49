using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Duga.Platform;

namespace Duga.Voice;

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
        var type = owner.GetType();
        if (!fields.TryGetValue((type, colourKey), out var f))
        {
            f = fields[(type, colourKey)] = BankFields(type, colourKey);
        }
        return new ClipBank(f.Select(fi => fi?.GetValue(owner) as AudioPlayer).ToArray());
    }

    private static FieldInfo?[] BankFields(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type type,
        string colourKey) =>
        FieldNames(colourKey).Select(n => type.GetField(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)).ToArray();

    public AudioPlayer? Clip(int languageIndex, VoiceKind voice) => Players[languageIndex * 2 + (voice == VoiceKind.Male ? 1 : 0)];

    public bool AnyPlaying => Players.Any(p => p is { isPlaying: true });

    /// <summary>True when any of the six clips of the voice is playing.</summary>
    public bool AnyPlayingIn(VoiceKind voice) =>
        Enumerable.Range(0, LanguageCodes.Count).Any(i => Clip(i, voice) is { isPlaying: true });
}
