using System.Diagnostics;

namespace Duga.Tests.Support;

/// <summary>
/// A folder on a file system of its own that refuses writes: mounted read-only, or so small that it is full.
/// Mounting needs root (as the CI machine runs); without it a read-only folder falls back to its permissions,
/// and a full one cannot be made, which the test then says plainly.
/// </summary>
public sealed class FaultyFolder : IDisposable
{
    private readonly bool mounted;

    private FaultyFolder(string dir, bool mounted)
    {
        Dir = dir;
        this.mounted = mounted;
    }

    public string Dir { get; }

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>A folder holding the given files, then made read-only.</summary>
    public static FaultyFolder ReadOnly(IReadOnlyDictionary<string, string> files) => ReadOnly(dir =>
    {
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(dir, name), text);
        }
    });

    /// <summary>A folder filled by the caller, then made read-only.</summary>
    public static FaultyFolder ReadOnly(Action<string> fill)
    {
        var dir = Directory.CreateTempSubdirectory("duga-ro-").FullName;
        fill(dir);
        if (!IsRoot && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new FaultyFolder(dir, mounted: false);
        }
        Run("mount", "--bind", dir, dir);
        Run("mount", "-o", "remount,bind,ro", dir, dir);
        return new FaultyFolder(dir, mounted: true);
    }

    /// <summary>A folder holding the given files on a file system with no room left.</summary>
    public static FaultyFolder Full(IReadOnlyDictionary<string, string> files)
    {
        Assert.True(IsRoot, "a full file system is made by mounting a small one, which needs root");
        var dir = Directory.CreateTempSubdirectory("duga-full-").FullName;
        Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(dir, name), text);
        }
        try
        {
            using var filler = new FileStream(Path.Combine(dir, "filler"), FileMode.CreateNew);
            var block = new byte[4096];
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
        return new FaultyFolder(dir, mounted: true);
    }

    public void Dispose()
    {
        if (mounted)
        {
            Run("umount", Dir);
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(Dir, recursive: true);
    }

    private static string Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {error}");
        return output;
    }
}
