namespace Duga.Tests.Support;

/// <summary>What may stand at a file's name and is not a file to read: opening a FIFO waits for a writer, a device never ends.</summary>
public static class NonFiles
{
    public static TheoryData<string> Kinds() => ["a FIFO", "a link to a FIFO", "a link to /dev/zero", "a link to nothing"];

    /// <summary>Puts one at the path; what it links to goes in the scratch folder.</summary>
    public static void Plant(string path, string what, string scratch)
    {
        switch (what)
        {
            case "a FIFO":
                Fifo.Make(path);
                break;
            case "a link to a FIFO":
                Fifo.Make(Path.Combine(scratch, "pipe"));
                File.CreateSymbolicLink(path, Path.Combine(scratch, "pipe"));
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, ZeroDevice.Path);
                break;
            case "a link to nothing":
                File.CreateSymbolicLink(path, Path.Combine(scratch, "gone"));
                break;
            default:
                throw new ArgumentException(what);
        }
    }
}
