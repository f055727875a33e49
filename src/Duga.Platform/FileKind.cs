using System.Runtime.InteropServices;

namespace Duga.Platform;

/// <summary>What sits at a path, found without opening it (opening a FIFO would block, a device could be read).</summary>
public enum PathKind
{
    Missing,
    Regular,
    Directory,
    Other,
}

public static class FileKind
{
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

    /// <summary>The kind of the path, following links: a link to a FIFO is a FIFO, a link to nothing is other.</summary>
    public static PathKind Of(string path)
    {
        FileInfo file;
        try
        {
            file = new FileInfo(path);
            var link = file.LinkTarget is not null;
            if (link)
            {
                file = file.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? file;
            }
            if ((file.Attributes & FileAttributes.Directory) != 0 && (int)file.Attributes != -1)
            {
                return PathKind.Directory;
            }
            if (!file.Exists)
            {
                // A link that leads nowhere is still something at the path, and not a file to read.
                return link ? PathKind.Other : PathKind.Missing;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A loop of links, a name too long: something is there, and it cannot be read as a file.
            return PathKind.Other;
        }
        if (OperatingSystem.IsWindows())
        {
            return PathKind.Regular;
        }
        // A FIFO, a device or a socket has no length of its own: anything with bytes in it is a regular file.
        return file.Length > 0 ? PathKind.Regular : EmptyOrSpecial(file.FullName);
    }

    /// <summary>
    /// An empty file and a FIFO or device look the same to the runtime's file APIs; the system's own status call
    /// tells them apart. Where it cannot be asked, the path counts as not a regular file, so it is never opened.
    /// </summary>
    private static PathKind EmptyOrSpecial(string path)
    {
        int mode;
        try
        {
            var status = new byte[256];
            if (OperatingSystem.IsLinux())
            {
                // statx's layout is the same on every Linux architecture: the mode is the 16 bits at offset 28.
                if (Statx(AtCurrentFolder, path, 0, StatxType, status) != 0 || (BitConverter.ToUInt32(status, 0) & StatxType) == 0)
                {
                    return PathKind.Other;
                }
                mode = BitConverter.ToUInt16(status, 28);
            }
            else if (OperatingSystem.IsMacOS())
            {
                // macOS's struct stat begins with a 32-bit device number, then the 16-bit mode.
                if (MacStat(path, status) != 0)
                {
                    return PathKind.Other;
                }
                mode = BitConverter.ToUInt16(status, 4);
            }
            else
            {
                return PathKind.Other;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return PathKind.Other;
        }
        return (mode & TypeMask) switch
        {
            RegularType => PathKind.Regular,
            DirectoryType => PathKind.Directory,
            _ => PathKind.Other,
        };
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;

    // The C library by its run-time name: a bare "libc" finds only the linker script that development packages add.
    [DllImport("libc.so.6", EntryPoint = "statx", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] status);

    [DllImport("libc", EntryPoint = "stat", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int MacStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
