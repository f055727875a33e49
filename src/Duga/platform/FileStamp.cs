namespace Duga.Platform;

/// <summary>Tells one version of a file from another, for caches of what was read from it.</summary>
public static class FileStamp
{
    /// <summary>The last write time and length; zero and -1 for a missing file.</summary>
    public static (long Ticks, long Length) Of(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc.Ticks, info.Length) : (0, -1);
        }
        catch (IOException)
        {
            return (0, -1);
        }
    }
}
