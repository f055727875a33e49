using System.Diagnostics;

namespace Duga.Tests.Support;

/// <summary>
/// The build of the app the tests start: the development build beside the tests, or the published release when
/// DUGA_TEST_APP names its folder (the native executable there is started as it is, without dotnet).
/// </summary>
public static class AppBuild
{
    public const string Variable = "DUGA_TEST_APP";

    private static readonly string? published = Published();

    /// <summary>The folder of the app under test.</summary>
    public static string Folder => published ?? AppContext.BaseDirectory;

    /// <summary>Whether the tests run against a published release.</summary>
    public static bool IsPublished => published is not null;

    /// <summary>A start of the app in the folder (the app under test, or a copy of it); arguments still to add.</summary>
    public static ProcessStartInfo StartIn(string folder)
    {
        var start = AppProcess.Command(published is not null ? Path.Combine(folder, "Duga.Desktop") : "dotnet");
        if (published is null)
        {
            start.ArgumentList.Add(Path.Combine(folder, "Duga.Desktop.dll"));
        }
        // A start that names no cache folder still never writes into the real user's.
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "duga-tests-cache");
        return start;
    }

    private static string? Published()
    {
        var folder = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }
        var full = Path.GetFullPath(folder);
        // A wrong folder must fail loudly: silently testing the development build instead would prove nothing.
        if (!File.Exists(Path.Combine(full, "Duga.Desktop")))
        {
            throw new InvalidOperationException($"{Variable} names {full}, which holds no published Duga.Desktop");
        }
        return full;
    }
}
