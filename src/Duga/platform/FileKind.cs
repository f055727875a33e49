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

    /// <summary>The kind of the path, following links: a link to a FIFO is a FIFO.</summary>
    public static PathKind Of(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                // The runtime's own stat shim: one layout on every Unix, unlike the C library's struct stat.
                var status = new byte[256];
                if (Stat(path, status) != 0)
                {
                    return File.Exists(path) || Directory.Exists(path) ? PathKind.Other : PathKind.Missing;
                }
                return (BitConverter.ToInt32(status, 4) & TypeMask) switch
                {
                    RegularType => PathKind.Regular,
                    DirectoryType => PathKind.Directory,
                    _ => PathKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        return Directory.Exists(path) ? PathKind.Directory : File.Exists(path) ? PathKind.Regular : PathKind.Missing;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
