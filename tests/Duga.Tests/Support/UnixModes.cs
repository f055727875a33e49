namespace Duga.Tests.Support;

/// <summary>The permission bits of files the app made; these tests run where files have them.</summary>
public static class UnixModes
{
    public static UnixFileMode Of(string path) =>
        OperatingSystem.IsWindows() ? throw new PlatformNotSupportedException("no Unix modes here") : File.GetUnixFileMode(path);

    public static void Set(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("no Unix modes here");
        }
        File.SetUnixFileMode(path, mode);
    }
}
