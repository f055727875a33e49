using System.Diagnostics;

namespace Duga.Platform;

/// <summary>
/// Replaces a file whole: a reader (or a crash) sees the old content or the new, never half of it. The new content
/// goes to a temporary file beside it, named ".name.pid.random.tmp", made new and the user's alone (so a link or
/// anything else planted at a name is never written through), then renamed over the file. A failed write removes
/// its temporary file; those of a copy of the app that was killed mid-write are removed at the next start.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full)!;
        PrivateFiles.CreateFolder(folder);
        var temp = TempName(folder, System.IO.Path.GetFileName(full));
        try
        {
            using (var stream = PrivateFiles.CreateNew(temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A temporary name in the folder for a new version of the file: no other write ever picks the same.</summary>
    public static string TempName(string folder, string fileName) =>
        System.IO.Path.Combine(folder, $".{fileName}.{Environment.ProcessId}.{Guid.NewGuid():N}{TempSuffix}");

    /// <summary>
    /// Removes the temporary files in the folder that copies of the app no longer running left for files matching
    /// the pattern ("*.wav", or one name); those of running copies stay. Never throws.
    /// </summary>
    public static void RemoveLeftovers(string folder, string fileNamePattern)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }
            foreach (var file in Directory.EnumerateFiles(folder, $".{fileNamePattern}.*{TempSuffix}"))
            {
                if (WriterGone(System.IO.Path.GetFileName(file)))
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Whether the temporary name (see <see cref="TempName"/>) was made by a copy of the app no longer running.</summary>
    public static bool WriterGone(string tempName) =>
        WriterOf(tempName) is { } pid && pid != Environment.ProcessId && !Alive(pid);

    /// <summary>The process that named the temporary file: ".name.pid.random.tmp", or ".name.pid.tmp" of older builds.</summary>
    private static int? WriterOf(string tempName)
    {
        var parts = tempName[..^TempSuffix.Length].Split('.');
        if (parts.Length >= 4 && int.TryParse(parts[^2], out var pid))
        {
            return pid;
        }
        return parts.Length >= 3 && int.TryParse(parts[^1], out pid) ? pid : null;
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
