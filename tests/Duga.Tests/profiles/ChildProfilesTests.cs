/*
 * Opens ChildProfiles on a temporary folder, changes the list, and opens it again on the same
 * folder to see what the disk kept. What the list reports is collected in a list of messages, so a
 * test can tell a quiet start from one that met a damaged file or a folder in its place. The last
 * test needs no file: it runs ChildName.Clean over a table of typed names.
 */
using Duga.Platform;
using Duga.Profiles;

namespace Duga.Tests.Profiles;

/// <summary>The list of children on disk: kept across runs, read defensively, never more than eight, names made safe.</summary>
public sealed class ChildProfilesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-children-list-").FullName;
    private readonly List<string> said = [];

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string FilePath => Path.Combine(dir, ChildProfiles.FileName);

    /// <summary>
    /// Each call makes a new object over the same folder, which stands for the next run of the app.
    /// </summary>
    private ChildProfiles Open() => new(dir, said.Add);

    [Fact]
    public void WithoutAFileThereIsTheFirstChildAloneAndNothingIsWritten()
    {
        var list = Open();
        Assert.Equal([ProfileIds.First], list.All.Select(c => c.Id));
        Assert.False(list.Several);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void ChildrenAddedRenamedAndRemovedAreKeptAcrossRunsAndNumbersAreReused()
    {
        var list = Open();
        var second = list.Add("Ana")!;
        var third = list.Add()!;
        // New children get the lowest free number, counting on from the first child's 1.
        Assert.Equal((2, 3), (second.Id, third.Id));
        Assert.NotEqual(second.Animal, third.Animal);
        Assert.NotEqual(list.Find(1)!.Animal, second.Animal);
        list.Rename(3, "M");
        list.NextAnimal(2);
        Assert.True(list.Remove(2));
        // The first child cannot be removed, so the list is never empty.
        Assert.False(list.Remove(ProfileIds.First));

        var again = Open();
        Assert.Equal([1, 3], again.All.Select(c => c.Id));
        Assert.Equal("M", again.Find(3)!.Name);
        // With 1 and 3 left, the gap at 2 is filled before 4 is used.
        Assert.Equal(2, again.Add()!.Id);
        Assert.Equal(PrivateFiles.FileMode, Support.UnixModes.Of(FilePath));
        Assert.Empty(said);
    }

    [Fact]
    public void NoMoreThanEightChildren()
    {
        var list = Open();
        while (list.CanAdd)
        {
            // Add must succeed for as long as CanAdd says so; a disagreement between them fails
            // here.
            Assert.NotNull(list.Add());
        }
        Assert.Equal(ProfileIds.Most, list.All.Count);
        Assert.Null(list.Add());
        Assert.Equal(Enumerable.Range(1, 8), list.All.Select(c => c.Id));
        // Six animals for eight children: every animal is used before one comes again.
        Assert.Equal(ChildProfiles.Animals.Count, list.All.Take(6).Select(c => c.Animal).Distinct().Count());
    }

    /// <summary>
    /// In turn: broken JSON, a root that is not an object, children that are not an array, an id
    /// that is not a number, and an empty file.
    /// </summary>
    public static TheoryData<string> Damaged =>
    [
        "{ not json",
        "[1, 2, 3]",
        """{ "children": 5 }""",
        """{ "children": [ { "id": "two" } ] }""",
        "",
    ];

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedListIsKeptAsideAndTheAccountStartsAgainWithOneChild(string content)
    {
        File.WriteAllText(FilePath, content);
        var list = Open();
        Assert.Equal([ProfileIds.First], list.All.Select(c => c.Id));
        Assert.NotNull(list.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(list.SetAsidePath!));
        Assert.Single(said);
        // After the damaged file is moved aside its name is free, so a change is saved and read
        // back as usual.
        list.Add();
        Assert.Equal(2, Open().All.Count);
    }

    [Fact]
    public void EntriesThatMakeNoSenseAreLeftOutAndTheRestKept()
    {
        // Of the two entries numbered 2 the first wins, 0 and 12 fall outside 1 to 8, and null is
        // skipped. Child 5 stays, but its unknown animal is replaced by one from the list. Child 1
        // is there although the file does not name it.
        File.WriteAllText(FilePath, """
            { "children": [
              { "id": 2, "animal": "zaba", "name": "Iva" },
              { "id": 2, "animal": "riba", "name": "twice" },
              { "id": 0, "animal": "riba" },
              { "id": 12, "animal": "riba" },
              null,
              { "id": 5, "animal": "../../etc/passwd", "name": "Bo" }
            ] }
            """);
        var list = Open();
        Assert.Equal([1, 2, 5], list.All.Select(c => c.Id));
        Assert.Equal(("zaba", "Iva"), (list.Find(2)!.Animal, list.Find(2)!.Name));
        Assert.Contains(list.Find(5)!.Animal, ChildProfiles.Animals);
        Assert.Null(list.SetAsidePath);
    }

    [Fact]
    public void AFolderAtTheListsNameIsLeftAloneAndTheAppGoesOn()
    {
        Directory.CreateDirectory(FilePath);
        var list = Open();
        Assert.Single(list.All);
        // The folder is neither deleted nor replaced, and the one message below is the only sign
        // of it.
        Assert.True(Directory.Exists(FilePath));
        Assert.Single(said);
    }

    /// <summary>
    /// Characters are dropped one by one, not the whole name: the escape and its bracket go while
    /// "2J" stays, and "../../x" loses its slashes but keeps its dots. A name with nothing left,
    /// like null, becomes empty.
    /// </summary>
    public static TheoryData<string?, string> Names => new()
    {
        { null, "" },
        { "  Ana  ", "Ana" },
        { "Đurđa-Šimić", "Đurđa-Šimić" },
        { "Zsófia Őry", "Zsófia Őry" },
        { "Ça\u0000va\u001b[2J", "Çava2J" },
        { "A\u202EB", "AB" },
        { "../../x", "....x" },
        { "Ana\tMarija\n", "AnaMarija" },
        { "Maximiliana Josefina", "Maximiliana" },
        { "M.", "M." },
        { "李", "" },
        // Letters typed as a base and an accent are kept as the one letter the font draws.
        { "Jo\u0301se\u0301", "J\u00f3s\u00e9" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void ANameKeepsOnlyWhatIsSafeToDrawAndIsCutToLength(string? typed, string kept)
    {
        var clean = ChildName.Clean(typed);
        Assert.Equal(kept, clean);
        Assert.True(clean.Length <= ChildName.MaxLength);
    }
}
