using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// Where the privacy policy is read. With a publisher's web address configured, its two pages there; without one
/// (the usual case: the app talks to no network), or with an address that is refused, the pages shipped with the app.
/// </summary>
public static class PrivacyPolicy
{
    public enum Page
    {
        Croatian,
        English,
    }

    public const string CroatianPath = "index.php/hr/politika-privatnosti/";
    public const string EnglishPath = "index.php/en/privacy-policy/";

    /// <summary>The address to open for a page.</summary>
    public static string Address(string? baseUrl, Page page, ContentPaths content) =>
        IsAcceptableBase(baseUrl)
            ? baseUrl + (page == Page.Croatian ? CroatianPath : EnglishPath)
            : new Uri(BundledFile(page, content)).AbsoluteUri;

    /// <summary>The policy page shipped with the app.</summary>
    public static string BundledFile(Page page, ContentPaths content) =>
        Path.GetFullPath(Path.Combine(content.Root, "privacy", page == Page.Croatian ? "hr.html" : "en.html"));

    /// <summary>
    /// True for an absolute https address of a host name or IPv4 address, ending with "/": no user name, port other
    /// than digits, query, fragment or escape, and only letters, digits and "-._~/" in it, so nothing a shell or an
    /// opener script could read as more than an address ever reaches the system's opener.
    /// </summary>
    public static bool IsAcceptableBase(string? baseUrl)
    {
        const string scheme = "https://";
        if (string.IsNullOrEmpty(baseUrl) || baseUrl.Length > 512 || !baseUrl.EndsWith('/')
            || !baseUrl.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        var rest = baseUrl[scheme.Length..];
        var slash = rest.IndexOf('/');
        var authority = rest[..slash];
        var colon = authority.IndexOf(':');
        if (colon >= 0 && (colon == authority.Length - 1 || !authority[(colon + 1)..].All(char.IsAsciiDigit)))
        {
            return false;
        }
        foreach (var ch in colon >= 0 ? authority[..colon] + rest[slash..] : rest)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '.' or '_' or '~' or '/'))
            {
                return false;
            }
        }
        return Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps
            && uri.HostNameType is UriHostNameType.Dns or UriHostNameType.IPv4 && uri.Host.Length > 0 && !uri.Host.StartsWith('.');
    }
}
