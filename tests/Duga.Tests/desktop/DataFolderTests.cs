/*
 * Runs DataFolder() on a parsed --data-dir against a real temporary folder, a fresh one for each
 * test. A missing path is made together with its parents, an empty value gives null, and a path
 * that cannot be made is still returned.
 */
using Duga.Desktop;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Desktop;

/// <summary>The folder of recordings and the record of play is there before either is first written, and only the user's.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-datafolder-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void AFolderThatDoesNotExistYetIsMadeWithTheFoldersAboveIt()
    {
        var folder = Path.Combine(dir, "new", "share", "duga");
        Assert.Equal(folder, CommandLine.Parse(["--data-dir", folder]).DataFolder());
        foreach (var made in new[] { "new", "new/share", "new/share/duga" })
        {
            // The parents made on the way must have the private mode too, not just the last
            // folder.
            Assert.Equal(PrivateFiles.FolderMode, UnixModes.Of(Path.Combine(dir, made)));
        }
    }

    [Fact]
    public void AnEmptyFolderNamesNoneAndNothingIsMade()
    {
        Assert.Null(CommandLine.Parse(["--data-dir", ""]).DataFolder());
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void AFileInTheWayIsLeftToTheRecordToSay()
    {
        var file = Path.Combine(dir, "taken");
        File.WriteAllText(file, "x");
        // A folder cannot be made below a regular file; the path comes back as given, with no
        // exception.
        Assert.Equal(Path.Combine(file, "duga"), CommandLine.Parse(["--data-dir", Path.Combine(file, "duga")]).DataFolder());
        Assert.Equal("x", File.ReadAllText(file));
    }
}
