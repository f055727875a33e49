namespace Duga.Platform;

/// <summary>
/// A file from outside read whole into memory, but only when it is small enough: its length is asked for before a
/// byte is read, so a huge file costs nothing, and a file that shrinks while read is refused, not taken half.
/// </summary>
public static class SmallFile
{
    /// <summary>The file's bytes; null, with what is wrong in a few words, when it is too large or cannot be read.</summary>
    public static byte[]? Read(string path, long maxBytes, out string? problem)
    {
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(file);
            if (length > maxBytes)
            {
                problem = $"is larger than {maxBytes >> 20} MB";
                return null;
            }
            var bytes = new byte[length];
            var read = 0;
            while (read < bytes.Length && RandomAccess.Read(file, bytes.AsSpan(read), read) is var n and > 0)
            {
                read += n;
            }
            if (read < bytes.Length)
            {
                problem = "was cut short while read";
                return null;
            }
            problem = null;
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
    }
}
