namespace Duga.Platform;

/// <summary>
/// Where the family's settings live: the folder given on the command line, else duga/ in the user's config folder
/// ($XDG_CONFIG_HOME when it is an absolute path, else ~/.config). Never the working directory: a relative or
/// empty value is no folder at all, and without any usable folder the settings stay in memory. The cache of drawn
/// pictures is found the same way in the user's cache folder ($XDG_CACHE_HOME, else ~/.cache), and the recordings
/// and record of play in the user's data folder ($XDG_DATA_HOME, else ~/.local/share). None of them needs to exist
/// yet: a new account has none, and each is made (see <see cref="PrivateFiles"/>) when first written to.
/// </summary>
public static class ConfigFolder
{
    public const string AppFolder = "duga";

    /// <summary>The settings folder, or null when none can be used.</summary>
    public static string? Resolve(string? option, Func<string, string?> environment) =>
        Resolve(option, environment, "XDG_CONFIG_HOME", ".config", Environment.SpecialFolder.ApplicationData);

    /// <summary>
    /// The folders of the administrator's defaults, the strongest first: duga/ in each absolute entry of
    /// $XDG_CONFIG_DIRS (colon-separated), or in /etc/xdg when it names none. Only where the XDG rules hold.
    /// </summary>
    public static IReadOnlyList<string> ResolveSystem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return [];
        }
        // A relative entry would make the working directory a source of settings: such entries are skipped.
        var dirs = (environment("XDG_CONFIG_DIRS") ?? "").Split(':').Where(Path.IsPathFullyQualified).Distinct(StringComparer.Ordinal).ToList();
        return (dirs.Count > 0 ? dirs : ["/etc/xdg"]).Select(d => Path.Combine(d, AppFolder)).ToList();
    }

    /// <summary>The folder of drawn pictures kept between runs, or null when none can be used.</summary>
    public static string? ResolveCache(string? option, Func<string, string?> environment)
    {
        var folder = Resolve(option, environment, "XDG_CACHE_HOME", ".cache", Environment.SpecialFolder.LocalApplicationData);
        // Elsewhere the local data folder also holds the family's recordings: the cache gets a folder of its own there.
        return folder is not null && option is null && !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
            ? Path.Combine(folder, "cache")
            : folder;
    }

    /// <summary>The folder of the family's recordings and record of play, or null when none can be used.</summary>
    public static string? ResolveData(string? option, Func<string, string?> environment) =>
        Resolve(option, environment, "XDG_DATA_HOME", Path.Combine(".local", "share"), Environment.SpecialFolder.LocalApplicationData);

    private static string? Resolve(string? option, Func<string, string?> environment, string variable, string underHome, Environment.SpecialFolder elsewhere)
    {
        if (option is not null)
        {
            // An explicit folder may be relative to where the app was started; an empty one names nothing.
            return option.Trim().Length == 0 ? null : Absolute(option);
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Not verified: a folder still to be made is still the right one.
            var data = Environment.GetFolderPath(elsewhere, Environment.SpecialFolderOption.DoNotVerify);
            return Path.IsPathFullyQualified(data) ? Path.Combine(data, AppFolder) : null;
        }
        if (environment(variable) is { } xdg && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, AppFolder);
        }
        if (environment("HOME") is { } home && Path.IsPathFullyQualified(home))
        {
            return Path.Combine(home, underHome, AppFolder);
        }
        if (environment("HOME") is null or "")
        {
            // No HOME at all (a service, a bare environment): the account's home from the user database.
            var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (Path.IsPathFullyQualified(profile))
            {
                return Path.Combine(profile, underHome, AppFolder);
            }
        }
        return null;
    }

    private static string? Absolute(string folder)
    {
        try
        {
            return Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
