using System.Text.Json;

namespace Duga.Platform;

/// <summary>
/// How this copy of the app is set up by whoever installs it (not the family's settings, which live in the
/// preference store): read from appsettings.json beside the executable, which an environment variable overrides,
/// which a command-line option overrides.
/// </summary>
public sealed record AppSettings(string? PrivacyPolicyBaseUrl)
{
    public const string FileName = "appsettings.json";
    public const string PrivacyPolicyBaseUrlKey = "PrivacyPolicyBaseUrl";
    public const string PrivacyPolicyBaseUrlVariable = "DUGA_PRIVACY_POLICY_BASE_URL";

    /// <summary>Nothing configured: the privacy policy is the one shipped with the app.</summary>
    public static readonly AppSettings None = new((string?)null);

    /// <summary>
    /// The settings from the file in the folder, the environment and the option value. The first of option,
    /// variable and file that is present decides, even when it is empty (an empty value means "no address").
    /// Problems with the file are added to the list for the caller to report; they never stop the app.
    /// </summary>
    public static AppSettings Load(string folder, Func<string, string?> environment, string? option, List<string> problems)
    {
        if (option is not null)
        {
            return new(Clean(option));
        }
        if (environment(PrivacyPolicyBaseUrlVariable) is { } variable)
        {
            return new(Clean(variable));
        }
        return new(Clean(FromFile(Path.Combine(folder, FileName), problems)));
    }

    private static string? Clean(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static string? FromFile(string file, List<string> problems)
    {
        if (!File.Exists(file))
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(PrivacyPolicyBaseUrlKey, out var value) || value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            if (value.ValueKind != JsonValueKind.String)
            {
                problems.Add($"{FileName}: {PrivacyPolicyBaseUrlKey} should be a text");
                return null;
            }
            return value.GetString();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"{FileName} could not be read ({e.Message})");
            return null;
        }
    }
}
