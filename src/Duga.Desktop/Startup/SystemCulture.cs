using System.Globalization;

namespace Duga.Desktop;

/// <summary>
/// Settles the process's culture before anything uses it. The runtime takes the user's culture from the locale
/// variables; for a malformed one (`en_US!`) its "culture not found" message needs a culture of its own and the
/// runtime aborts itself. Resource lookups get the invariant culture while the user's is resolved, and a value the
/// runtime cannot use falls back to English with a warning.
/// </summary>
public static class SystemCulture
{
    /// <summary>Call first thing in Main. The warning to show, or null.</summary>
    public static string? Settle(Func<string, string?> env)
    {
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        var user = CultureInfo.CurrentCulture;
        CultureInfo.DefaultThreadCurrentUICulture = user;
        var asked = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(env).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        if (asked is null || !user.Equals(CultureInfo.InvariantCulture) || IsPosix(asked))
        {
            return null;
        }
        return $"the system language {Duga.Platform.Printable.Escape(asked)} is not understood; starting in English.";
    }

    // "C" and "POSIX" (with an encoding or modifier) ask for no language: the runtime's invariant culture is right.
    private static bool IsPosix(string value)
    {
        var name = value.Split('.', '@')[0];
        return name is "C" or "POSIX";
    }
}
