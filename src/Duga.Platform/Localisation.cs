using System.Globalization;
using System.Text.Json;

namespace Duga.Platform;

/// <summary>
/// The current interface language and its string table. The choice is kept in the preference store under
/// "locale" as the language's position in <see cref="Languages"/>. Until a language is set, the first lookup
/// restores the stored one, else takes the system's UI language when the app has it, else English.
/// </summary>
public sealed class Localisation
{
    public const string LocaleKey = "locale";

    /// <summary>The interface languages, in the order their codes are stored.</summary>
    public static readonly IReadOnlyList<string> Languages = ["hr", "pt", "en", "es", "fr", "hu"];

    private readonly string folder;
    private readonly PreferenceStore prefs;
    private readonly Func<CultureInfo> systemCulture;
    private readonly Dictionary<string, IReadOnlyDictionary<string, string?>?> tables = new(StringComparer.Ordinal);
    private readonly ContentProblems? problems;
    private string? current;

    public Localisation(string stringsFolder, PreferenceStore prefs, Func<CultureInfo>? systemCulture = null, ContentProblems? problems = null)
    {
        folder = stringsFolder;
        this.problems = problems;
        this.prefs = prefs;
        this.systemCulture = systemCulture ?? (() => CultureInfo.CurrentUICulture);
    }

    /// <summary>Called after a language change so the open scene can refresh its texts and images.</summary>
    public event Action? TextsChanged;
    public event Action? ImagesChanged;

    /// <summary>The current language ("hr", "pt", "en", "es", "fr", "hu").</summary>
    public string Current => current ??= Restore();

    /// <summary>
    /// How numbers and dates are written in the current language: the app's English is British and its Portuguese
    /// Brazilian; the invariant culture where the system has none.
    /// </summary>
    public CultureInfo Culture
    {
        get
        {
            try
            {
                return CultureInfo.GetCultureInfo(Current switch { "en" => "en-GB", "pt" => "pt-BR", var l => l });
            }
            catch (CultureNotFoundException)
            {
                return CultureInfo.InvariantCulture;
            }
        }
    }

    /// <summary>The current language's table, or an empty table when its file is missing or unreadable.</summary>
    public IReadOnlyDictionary<string, string?> Table => TableFor(Current) ?? TableFor("en") ?? Empty;

    private static readonly IReadOnlyDictionary<string, string?> Empty = new Dictionary<string, string?>();

    /// <summary>Looks a key up in the current table. False when the table does not hold the key.</summary>
    public bool TryGet(string key, out string? value) => Table.TryGetValue(key, out value);

    /// <summary>The text for a key, or the key itself when the table lacks it (visible, never a crash).</summary>
    public string Text(string key) => TryGet(key, out var v) && v is not null ? v : key;

    /// <summary>Switches the language, unless the administrator fixed it: then the fixed one stays.</summary>
    public void SetLanguage(string language)
    {
        if (prefs.IsLocked(LocaleKey))
        {
            return;
        }
        var lang = Languages.Contains(language) ? language : "en";
        current = lang;
        prefs.SetInt(LocaleKey, IndexOf(lang));
        prefs.Flush();
        TextsChanged?.Invoke();
    }

    public void RefreshImages() => ImagesChanged?.Invoke();

    private static int IndexOf(string lang)
    {
        for (var i = 0; i < Languages.Count; i++)
        {
            if (Languages[i] == lang)
            {
                return i;
            }
        }
        return -1;
    }

    private string Restore()
    {
        var stored = prefs.GetInt(LocaleKey, -1);
        if (stored >= 0 && stored < Languages.Count)
        {
            return Languages[stored];
        }
        return FromCulture(systemCulture());
    }

    /// <summary>The app's language for a system culture; Serbo-Croatian and its standard forms use the HR table.</summary>
    public static string FromCulture(CultureInfo culture)
    {
        var code = culture.TwoLetterISOLanguageName.ToLowerInvariant();
        return code switch
        {
            "hr" or "sh" or "bs" or "sr" => "hr",
            _ when Languages.Contains(code) => code,
            _ => "en",
        };
    }

    private IReadOnlyDictionary<string, string?>? TableFor(string lang)
    {
        if (!tables.TryGetValue(lang, out var table))
        {
            table = ReadTable(System.IO.Path.Combine(folder, lang + ".json"), problems);
            tables[lang] = table;
        }
        return table;
    }

    private static IReadOnlyDictionary<string, string?>? ReadTable(string file, ContentProblems? problems)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var result = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                result[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            }
            return result;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            problems?.Report(file, e is FileNotFoundException or DirectoryNotFoundException ? "is missing" : $"cannot be read ({e.Message})");
            return null;
        }
    }
}
