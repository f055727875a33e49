namespace Duga.Platform;

/// <summary>Tells one version of a file from another, for caches of what was read from it.</summary>
public static class FileStamp
{
    /// <summary>
    /// The last write time and length of the file, or of the file a link at the path leads to (a link pointed
    /// elsewhere is another version); zero and -1 for a missing file.
    /// </summary>
    public static (long Ticks, long Length) Of(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                info = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
            }
            return info.Exists ? (info.LastWriteTimeUtc.Ticks, info.Length) : (0, -1);
        }
        catch (IOException)
        {
            return (0, -1);
        }
        catch (UnauthorizedAccessException)
        {
            return (0, -1);
        }
    }
}
