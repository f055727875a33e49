namespace Duga.Platform;

/// <summary>
/// The places an adult may save a file to, by the XDG user-dirs rules: the Documents and Desktop folders named in
/// <c>user-dirs.dirs</c> (in <c>$XDG_CONFIG_HOME</c>, else <c>~/.config</c>), when they exist, and the home folder.
/// </summary>
public sealed class UserFolders(IReadOnlyList<(string Key, string Path)> places)
{
    /// <summary>Each place by the key of its caption ("Documents", "Desktop", "Home") and its path.</summary>
    public IReadOnlyList<(string Key, string Path)> Places => places;

    public static UserFolders FromEnvironment() =>
        Find(Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));

    public static UserFolders Find(string? home, string? configHome)
    {
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            return new([]);
        }
        var config = !string.IsNullOrEmpty(configHome) && Path.IsPathRooted(configHome) ? configHome : Path.Combine(home, ".config");
        var named = Read(Path.Combine(config, "user-dirs.dirs"), home);
        var list = new List<(string, string)>();
        foreach (var (key, variable, fallback) in new[] { ("Documents", "XDG_DOCUMENTS_DIR", "Documents"), ("Desktop", "XDG_DESKTOP_DIR", "Desktop") })
        {
            var path = named.GetValueOrDefault(variable) ?? Path.Combine(home, fallback);
            // A user-dirs entry set to the home folder itself means "none".
            if (Path.TrimEndingDirectorySeparator(path) != Path.TrimEndingDirectorySeparator(home) && Directory.Exists(path))
            {
                list.Add((key, path));
            }
        }
        if (Directory.Exists(home))
        {
            list.Add(("Home", home));
        }
        return new(list);
    }

    /// <summary>The lines <c>XDG_NAME_DIR="$HOME/Name"</c> or <c>"/absolute"</c>; anything else is left out.</summary>
    private static Dictionary<string, string> Read(string file, string home)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            lines = File.Exists(file) && new FileInfo(file).Length < 64 * 1024 ? File.ReadAllLines(file) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        foreach (var line in lines)
        {
            var eq = line.IndexOf('=');
            if (line.StartsWith('#') || eq <= 0)
            {
                continue;
            }
            var value = line[(eq + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"')
            {
                continue;
            }
            value = value[1..^1];
            var path = value.StartsWith("$HOME/", StringComparison.Ordinal) ? Path.Combine(home, value[6..])
                : value == "$HOME" ? home
                : Path.IsPathRooted(value) && !value.Contains('$') ? value : null;
            if (path is not null)
            {
                found[line[..eq].Trim()] = path;
            }
        }
        return found;
    }
}
