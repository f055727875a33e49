using Duga.Platform;

namespace Duga.Voice;

/// <summary>Picks the clip to speak: the bank by colour, the language by the "lan" code, the voice by the setting.</summary>
public static class ClipChoice
{
    private const int English = 2;

    /// <summary>
    /// The clip of the language whose code equals the given one exactly (case and spaces count), in the voice;
    /// English for an absent code and for every code that is not one of the six.
    /// </summary>
    public static AudioPlayer? Choose(ClipBank bank, string? languageCode, VoiceKind voice) =>
        bank.Clip(LanguageIndex(languageCode), voice);

    /// <summary>The bank index of the language the code picks, by the same rule.</summary>
    public static int LanguageIndex(string? languageCode)
    {
        if (languageCode is not null)
        {
            for (var i = 0; i < ClipBank.LanguageCodes.Count; i++)
            {
                if (string.Equals(languageCode, ClipBank.LanguageCodes[i], StringComparison.Ordinal))
                {
                    return i;
                }
            }
        }
        return English;
    }

    /// <summary>
    /// Reads the language code under "lan" of the current string table. False when the table lacks the key (then
    /// nothing is to be spoken); true with a null code when the entry holds no value.
    /// </summary>
    public static bool TryReadLanguageCode(out string? code) => Engine.Current.Localisation.TryGet("lan", out code);
}
