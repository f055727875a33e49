/*
 * Checks how FileKind.Of classifies real entries in the file system. A row of Paths pairs a phrase
 * with the kind expected for it, and the phrase is also the key by which Arrange builds the
 * matching entry and returns its path. The theory then classifies that path under a time limit.
 * xUnit makes a new instance for each row, so each case starts in an empty folder of its own and
 * names such as "f" and "link" can recur without clashing.
 */
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Platform;

/// <summary>
/// What sits at a path, told without opening it: an empty file is a file to read, a FIFO or a device (or a link to
/// one) is not, and the answer never waits for a writer.
/// </summary>
public sealed class FileKindTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-filekind-").FullName;

    /// <summary>
    /// The recursive delete removes symbolic links themselves and does not follow them, so the
    /// linked device and the link loop do no harm here.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each phrase must match a case label in Arrange to the letter. A link to nothing counts as
    /// Other, not Missing, because the link itself is there.
    /// </summary>
    public static TheoryData<string, PathKind> Paths() => new()
    {
        { "a file with bytes", PathKind.Regular },
        { "an empty file", PathKind.Regular },
        { "a link to a file", PathKind.Regular },
        { "a link to a link to an empty file", PathKind.Regular },
        { "a folder", PathKind.Directory },
        { "a link to a folder", PathKind.Directory },
        { "a FIFO", PathKind.Other },
        { "a link to a FIFO", PathKind.Other },
        { "a link to /dev/zero", PathKind.Other },
        { "/dev/null", PathKind.Other },
        { "a link to nothing", PathKind.Other },
        { "a loop of links", PathKind.Other },
        { "nothing", PathKind.Missing },
        { "a name under a missing folder", PathKind.Missing },
        { "a name under a file", PathKind.Missing },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task TellsWhatIsAtThePathWithoutOpeningIt(string what, PathKind expected)
    {
        // The entry is made before the clock starts, so the limit covers the look alone. On
        // timeout WaitAsync throws and fails the test, though it cannot stop the thread that is
        // still blocked.
        var path = Arrange(what);
        // A FIFO opened for reading would wait for a writer for ever: the look is bounded.
        var kind = await Task.Run(() => FileKind.Of(path)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(expected, kind);
    }

    private string Arrange(string what)
    {
        string At(string name) => Path.Combine(dir, name);
        // Hands back the link's own path, not its target, so that the code under test has to
        // follow the link.
        string Link(string target)
        {
            File.CreateSymbolicLink(At("link"), target);
            return At("link");
        }
        switch (what)
        {
            case "a file with bytes":
                File.WriteAllText(At("f"), "x");
                return At("f");
            case "an empty file":
                File.WriteAllBytes(At("f"), []);
                return At("f");
            case "a link to a file":
                File.WriteAllText(At("f"), "x");
                return Link(At("f"));
            case "a link to a link to an empty file":
                File.WriteAllBytes(At("f"), []);
                // A relative target is resolved from the folder of the link, so "f" means the file
                // just written in dir, whatever the working directory is.
                File.CreateSymbolicLink(At("first"), "f");
                return Link(At("first"));
            case "a folder":
                return Directory.CreateDirectory(At("d")).FullName;
            case "a link to a folder":
                Directory.CreateDirectory(At("d"));
                return Link(At("d"));
            case "a FIFO":
                Fifo.Make(At("p"));
                return At("p");
            case "a link to a FIFO":
                Fifo.Make(At("p"));
                return Link(At("p"));
            case "a link to /dev/zero":
                return Link(ZeroDevice.Path);
            case "/dev/null":
                return "/dev/null";
            case "a link to nothing":
                return Link(At("gone"));
            case "a loop of links":
                // The first link is made while its target does not exist yet; the second closes
                // the loop, a to b to a.
                File.CreateSymbolicLink(At("a"), At("b"));
                File.CreateSymbolicLink(At("b"), At("a"));
                return At("a");
            case "nothing":
                return At("none");
            case "a name under a missing folder":
                return Path.Combine(dir, "none", "f");
            case "a name under a file":
                File.WriteAllText(At("f"), "x");
                // The parent of "g" is a regular file, so the lookup fails in another way than
                // under a missing folder, yet the answer expected is the same.
                return Path.Combine(At("f"), "g");
        }
        // Reached when a phrase in Paths has no case here, so a mistyped row fails loudly.
        throw new ArgumentException(what);
    }
}
