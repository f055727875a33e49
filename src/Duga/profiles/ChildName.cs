using System.Globalization;
using System.Text;

namespace Duga.Profiles;

/// <summary>
/// A child's name or initial as an adult typed it, made safe to keep and to draw: only letters and digits of the
/// Latin scripts the app's font draws (those of its six languages and more), spaces, hyphens, apostrophes and
/// dots; never a control or formatting character; at most <see cref="MaxLength"/> letters. It is only ever drawn and
/// printed, never part of a path.
/// </summary>
public static class ChildName
{
    public const int MaxLength = 12;

    /// <summary>The last letter the app's font is known to draw: Latin Extended-B, with Romanian's ș and ț.</summary>
    private const char LastLatin = '\u024F';

    public static bool Allowed(Rune r) =>
        r.Value is >= ' ' and <= LastLatin
        && (Rune.IsLetterOrDigit(r) || r.Value is ' ' or '-' or '\'' or '.');

    /// <summary>
    /// The name with everything else dropped, runs of spaces made one, trimmed and cut to length. While it is being
    /// typed a space at its end stays, as the next letter may follow it.
    /// </summary>
    public static string Clean(string? typed, bool typing = false)
    {
        if (string.IsNullOrEmpty(typed))
        {
            return "";
        }
        var kept = new StringBuilder();
        foreach (var r in typed.Normalize(NormalizationForm.FormC).EnumerateRunes())
        {
            if (!Allowed(r) || r.Value == ' ' && (kept.Length == 0 || kept[^1] == ' '))
            {
                continue;
            }
            kept.Append(r.ToString());
        }
        var clean = typing ? kept.ToString() : kept.ToString().TrimEnd();
        var cut = new StringInfo(clean).LengthInTextElements > MaxLength ? new StringInfo(clean).SubstringByTextElements(0, MaxLength) : clean;
        return typing ? cut : cut.TrimEnd();
    }
}
