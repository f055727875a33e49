/*
 * Exercises PreferenceStore against real files, and ConfigFolder, which picks the folders the app
 * keeps its data in. Opening a store reads the settings file, moves a damaged one aside and clears
 * temporary files left by dead processes. SetInt then changes memory, and Flush merges the changes
 * into the file. Tests therefore open another store on the same folder to see what is really on
 * disk. The first class uses mostly one store at a time, the second lets several share a folder,
 * and the third resolves folders from an option and environment values.
 */
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Where a store opened on dir keeps its settings; tests write here to plant a file before the
    /// store is opened.
    /// </summary>
    private string FilePath => Path.Combine(dir, PreferenceStore.FileName);

    [Fact]
    public void WritesStayInMemoryUntilFlushAndSurviveAReopen()
    {
        var store = new PreferenceStore(dir);
        store.SetInt("zuta", 0);
        Assert.False(File.Exists(FilePath));
        // A second store sees the disk alone, so it returns the default 1 and not the 0 still held
        // in the first store's memory.
        Assert.Equal(1, new PreferenceStore(dir).GetInt("zuta", 1));

        store.Flush();
        var reopened = new PreferenceStore(dir);
        // The default differs from the stored 0, so a lost value would show up as 1. The same
        // trick is used throughout these tests.
        Assert.Equal(0, reopened.GetInt("zuta", 1));
        Assert.Equal(7, reopened.GetInt("never-written", 7));
        // The flush leaves exactly the settings file behind: no temporary file.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void TheSettingsTheirFoldersAndADamagedFileKeptAsideAreTheUsersAlone()
    {
        // Neither "a" nor "b" exists, so Flush has to create both, and the outer one must be as
        // private as the inner.
        var nested = Path.Combine(dir, "a", "b");
        var store = new PreferenceStore(nested);
        store.SetInt("glas", 1);
        store.Flush();
        Assert.Equal(PrivateFiles.FileMode, UnixModes.Of(Path.Combine(nested, PreferenceStore.FileName)));
        Assert.Equal(PrivateFiles.FolderMode, UnixModes.Of(Path.Combine(dir, "a")));
        Assert.Equal(PrivateFiles.FolderMode, UnixModes.Of(nested));

        // A damaged file an older build left readable by all is kept aside for the user alone.
        File.WriteAllText(FilePath, "{damaged");
        // The mode is set explicitly because that of a newly written file depends on the umask of
        // the process.
        UnixModes.Set(FilePath, PrivateFiles.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Opening the store is enough to move the damaged file aside; no Flush is needed.
        var aside = new PreferenceStore(dir).SetAsidePath;
        Assert.NotNull(aside);
        Assert.Equal(PrivateFiles.FileMode, UnixModes.Of(aside));
    }

    [Fact]
    public void AFolderThatAlreadyExistsKeepsItsMode()
    {
        var shared = Directory.CreateDirectory(Path.Combine(dir, "shared")).FullName;
        // Wider than the mode the store gives to folders it makes itself, so any tightening of an
        // existing folder would be seen.
        var mode = PrivateFiles.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute;
        UnixModes.Set(shared, mode);
        var store = new PreferenceStore(shared);
        store.SetInt("glas", 1);
        store.Flush();
        Assert.Equal(mode, UnixModes.Of(shared));
    }

    [Fact]
    public void AMissingFolderIsCreatedAtTheFirstFlush()
    {
        var nested = Path.Combine(dir, "a", "b");
        var store = new PreferenceStore(nested);
        store.SetInt("glas", 1);
        store.Flush();
        Assert.Equal(1, new PreferenceStore(nested).GetInt("glas", 0));
    }

    /// <summary>
    /// Some rows are not JSON at all or break off early; the array and null are valid JSON but not
    /// an object, and are treated as damaged too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"crvena\": 0,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001\u00ff binary")]
    [InlineData("null")]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = new PreferenceStore(dir);
        Assert.Empty(store.Snapshot());
        Assert.NotNull(store.SetAsidePath);
        // The content must survive unchanged under the new name, and the old name must be free,
        // which shows a move and not a copy.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.StartsWith(PreferenceStore.FileName + ".corrupt-", Path.GetFileName(store.SetAsidePath));
        Assert.False(File.Exists(FilePath));

        // A store that began with a damaged file must still save normally afterwards.
        store.SetInt("tekst", 0);
        store.Flush();
        Assert.Equal(0, new PreferenceStore(dir).GetInt("tekst", 1));
    }

    [Fact]
    public void ValuesThatAreNotWholeIntegersAreIgnored()
    {
        // Each bad value is dropped by itself and its neighbours are kept: of nine keys, 0 and -3
        // remain. The string "0" is not converted, 1.5 is not rounded, and 99999999999 lies beyond
        // the int limit of 2147483647. As the file is still a JSON object, it is not set aside.
        File.WriteAllText(FilePath, """
            {"crvena": 0, "plava": "0", "zelena": 1.5, "zuta": true, "narancasta": null,
             "ruzicasta": 99999999999, "tekst": [1], "glas": -3, "isFirstTime": {"v": 0}}
            """);
        var store = new PreferenceStore(dir);
        Assert.Null(store.SetAsidePath);
        Assert.Equal(new Dictionary<string, int> { ["crvena"] = 0, ["glas"] = -3 }, store.Snapshot());
    }

    [Fact]
    public void AStoreWithoutAFolderKeepsEverythingInMemory()
    {
        var store = new PreferenceStore();
        store.SetInt("glas", 1);
        // With no folder, Flush has nowhere to write; it must neither throw nor lose the value.
        store.Flush();
        Assert.Equal(1, store.GetInt("glas", 0));
        Assert.Null(store.FilePath);
    }
}

/// <summary>
/// Several stores on one folder play the part of several running copies of the app, together with
/// what such copies leave behind: damaged files, temporary files and links.
/// </summary>
public sealed class PreferenceStoreSharingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string FilePath => Path.Combine(dir, PreferenceStore.FileName);

    [Fact]
    public void TwoCopiesOfTheAppKeepEachOthersChanges()
    {
        File.WriteAllText(FilePath, "{\"isFirstTime\": 0, \"zuta\": 1, \"glas\": 0}");
        var first = new PreferenceStore(dir);
        // Both stores are opened before either changes anything, so the first one still holds zuta
        // = 1 when the second saves 0.
        var second = new PreferenceStore(dir);

        second.SetInt("zuta", 0);
        second.Flush();
        // The first copy changed nothing: quitting writes nothing, so the second one's change stands.
        var before = File.GetLastWriteTimeUtc(FilePath);
        first.Flush();
        Assert.Equal(before, File.GetLastWriteTimeUtc(FilePath));
        Assert.Equal(0, new PreferenceStore(dir).GetInt("zuta", 1));

        // A change of its own is merged into what the other saved, not written over it.
        first.SetInt("glas", 1);
        first.Flush();
        var onDisk = new PreferenceStore(dir).Snapshot();
        Assert.Equal(new Dictionary<string, int> { ["isFirstTime"] = 0, ["zuta"] = 0, ["glas"] = 1 }, onDisk);
        // Flush also brings the merged values into memory: the first store loaded zuta as 1 and
        // now returns the 0 saved by the second.
        Assert.Equal(0, first.GetInt("zuta", 1));
    }

    [Fact]
    public void TwoCopiesSavingTwiceAroundEachOtherKeepTheLaterChangeOfEachKey()
    {
        var first = new PreferenceStore(dir);
        var second = new PreferenceStore(dir);
        first.SetInt("zuta", 0);
        first.Flush();
        // Saved after the first store's 0, so 1 is the value that must last.
        second.SetInt("zuta", 1);
        second.Flush();
        // Each next save carries only what that copy changed since its own last save.
        first.SetInt("glas", 1);
        first.Flush();
        // The first store has already saved its zuta = 0, so this save carries glas alone and
        // leaves zuta at 1. Had it sent its old change again, zuta would have gone back to 0.
        Assert.Equal(new Dictionary<string, int> { ["glas"] = 1, ["zuta"] = 1 }, new PreferenceStore(dir).Snapshot());
        second.SetInt("tekst", 0);
        second.Flush();
        first.SetInt("glas", 2);
        first.Flush();
        Assert.Equal(new Dictionary<string, int> { ["glas"] = 2, ["tekst"] = 0, ["zuta"] = 1 }, new PreferenceStore(dir).Snapshot());
    }

    [Fact]
    public void AValueReadButNeverSetIsNotWrittenOverALaterChange()
    {
        File.WriteAllText(FilePath, "{\"glas\": 7}");
        var stale = new PreferenceStore(dir);
        // Changes the file behind the open store, which still remembers 7. Its Flush sends tekst
        // only, so the 1 on disk stands.
        File.WriteAllText(FilePath, "{\"glas\": 1}");
        stale.SetInt("tekst", 0);
        stale.Flush();
        Assert.Equal(1, new PreferenceStore(dir).GetInt("glas", -1));
    }

    [Fact]
    public void DamagedFilesAreKeptAsideUnderNamesOfTheirOwnAndOnlyTheLastFewStay()
    {
        // Three more than are kept, so that the trimming has to happen. Each text is different,
        // which lets a kept file be recognised by its content.
        var contents = Enumerable.Range(0, PreferenceStore.AsidesKept + 3).Select(i => $"damaged {i} {{").ToArray();
        var asides = new List<string>();
        foreach (var content in contents)
        {
            // All within the same second, as when the app is started again and again.
            File.WriteAllText(FilePath, content);
            asides.Add(new PreferenceStore(dir).SetAsidePath!);
        }
        // Distinct paths show that no damaged file took the name of an earlier one, even when the
        // names are made within the same second.
        Assert.Equal(asides.Count, asides.Distinct().Count());
        var kept = Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*").Select(File.ReadAllText).ToHashSet();
        Assert.Equal(PreferenceStore.AsidesKept, kept.Count);
        // The newest is always among those kept: a damaged file is never lost to an older copy.
        Assert.Contains(contents[^1], kept);
    }

    [Fact]
    public void TemporaryFilesOfDeadCopiesAreRemovedAtStartAndThoseOfRunningOnesStay()
    {
        // A process that has already exited supplies an id that should belong to no running
        // process.
        using var finished = System.Diagnostics.Process.Start("true")!;
        finished.WaitForExit();
        var dead = Path.Combine(dir, $".{PreferenceStore.FileName}.{finished.Id}.0123abcd.tmp");
        // Process 1 is there as long as a Unix system runs, so this file counts as belonging to a
        // live copy.
        var running = Path.Combine(dir, $".{PreferenceStore.FileName}.1.0123abcd.tmp");
        // Ends in .tmp but lacks the store's name and a process id, so the clean-up must leave it
        // alone.
        var unrelated = Path.Combine(dir, "notes.tmp");
        foreach (var f in new[] { dead, running, unrelated })
        {
            File.WriteAllText(f, "{}");
        }
        // The clean-up happens in the constructor, so the store itself is not needed afterwards.
        _ = new PreferenceStore(dir);
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void APlantedLinkAtATemporaryNameIsNeverFollowed()
    {
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        // Links at every name a predictable scheme would use for this process.
        foreach (var name in new[] { $".{PreferenceStore.FileName}.{Environment.ProcessId}.tmp", $".{PreferenceStore.FileName}.tmp", $"{PreferenceStore.FileName}.tmp" })
        {
            File.CreateSymbolicLink(Path.Combine(dir, name), victim);
        }
        var store = new PreferenceStore(dir);
        store.SetInt("glas", 1);
        store.Flush();
        // A write through any of the links would have replaced this text. The next check shows
        // that the save succeeded all the same.
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(1, new PreferenceStore(dir).GetInt("glas", 0));
    }

    [Fact]
    public void ASettingsFileThatIsALinkToARegularFileStaysALink()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(dir, "dotfiles")).FullName;
        var real = Path.Combine(elsewhere, "duga.json");
        File.WriteAllText(real, "{\"tekst\": 1}");
        File.CreateSymbolicLink(FilePath, real);
        var store = new PreferenceStore(dir);
        Assert.Equal(1, store.GetInt("tekst", 0));
        store.SetInt("tekst", 0);
        store.Flush();
        // Replacing the file by a rename onto the link's own path would leave a plain file here
        // and the real one unchanged. The link must remain and the new value must reach its
        // target.
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        Assert.Contains("\"tekst\": 0", File.ReadAllText(real));
        // The store's temporary files begin with a dot, so this shows that none was left beside
        // the real file.
        Assert.Empty(Directory.GetFiles(elsewhere, ".*"));
    }
}

public sealed class ConfigFolderTests
{
    /// <summary>
    /// An option that is given decides alone: a path is used as it stands, and a blank one yields
    /// null even when the environment has usable folders. Without an option, an absolute
    /// XDG_CONFIG_HOME gets "duga" appended; a relative or empty one is passed over for
    /// .config/duga under HOME. If HOME is not absolute either, the result is null.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/ana/.cfg", "/home/ana", "/home/ana/.cfg/duga")]
    [InlineData(null, "relative/cfg", "/home/ana", "/home/ana/.config/duga")]
    [InlineData(null, "", "/home/ana", "/home/ana/.config/duga")]
    [InlineData(null, null, "/home/ana", "/home/ana/.config/duga")]
    [InlineData(null, "relative", "relative-home", null)]
    [InlineData(null, null, "./home", null)]
    [InlineData("/srv/duga", "relative", null, "/srv/duga")]
    [InlineData("", "/home/ana/.cfg", "/home/ana", null)]
    [InlineData("   ", "/home/ana/.cfg", "/home/ana", null)]
    public void TheSettingsFolderIsNeverTheWorkingDirectory(string? option, string? xdg, string? home, string? expected)
    {
        // The environment is handed in as a lookup, so the rows leave the real variables of the
        // test process alone.
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, ConfigFolder.Resolve(option, k => environment.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData(null, "/var/cache/ana", "/home/ana", "/var/cache/ana/duga")]
    [InlineData(null, "relative/cache", "/home/ana", "/home/ana/.cache/duga")]
    [InlineData(null, null, "/home/ana", "/home/ana/.cache/duga")]
    [InlineData(null, null, "./home", null)]
    [InlineData("/srv/pictures", "/var/cache/ana", "/home/ana", "/srv/pictures")]
    [InlineData("", "/var/cache/ana", "/home/ana", null)]
    public void PicturesAreKeptInTheUsersCacheFolderNotTheSettingsFolder(string? option, string? xdg, string? home, string? expected)
    {
        // XDG_CONFIG_HOME is set in each row although no expected path lies under it: a mix-up of
        // the two variables would show.
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg, ["XDG_CONFIG_HOME"] = "/home/ana/.cfg", ["HOME"] = home };
        Assert.Equal(expected, ConfigFolder.ResolveCache(option, k => environment.GetValueOrDefault(k)));
    }

    /// <summary>
    /// The same order of choice as for settings, with .local/share under HOME as the fallback.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/ana/data", "/home/ana", "/home/ana/data/duga")]
    [InlineData(null, "relative/data", "/home/ana", "/home/ana/.local/share/duga")]
    [InlineData(null, "", "/home/ana", "/home/ana/.local/share/duga")]
    [InlineData(null, null, "/home/ana", "/home/ana/.local/share/duga")]
    [InlineData(null, null, "./home", null)]
    [InlineData("/srv/voices", "/home/ana/data", "/home/ana", "/srv/voices")]
    [InlineData("", "/home/ana/data", "/home/ana", null)]
    public void RecordingsAreKeptInTheUsersDataFolderWhetherOrNotItExistsYet(string? option, string? xdg, string? home, string? expected)
    {
        // None of these folders exists on the test machine: a new account has none either.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["XDG_CONFIG_HOME"] = "/home/ana/.cfg", ["HOME"] = home };
        Assert.Equal(expected, ConfigFolder.ResolveData(option, k => environment.GetValueOrDefault(k)));
    }

    [Fact]
    public void ARelativeFolderOptionIsTakenFromWhereTheAppStarted()
    {
        // A relative option is joined to the current directory, unlike a relative environment
        // value, which is ignored.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "cfg"), ConfigFolder.Resolve("cfg", _ => null));
    }

    [Fact]
    public void WithoutAUsableFolderTheSettingsLiveInMemoryAndThatIsSaidOnce()
    {
        var said = new List<string>();
        // The blank option resolves to null, which gives a store without a folder; said.Add
        // collects whatever the store reports.
        var store = new PreferenceStore(ConfigFolder.Resolve("", _ => null), said.Add);
        store.SetInt("glas", 1);
        store.Flush();
        Assert.Equal(1, store.GetInt("glas", 0));
        Assert.Null(store.FilePath);
        // Assert.Single fails on no message as well as on two, so neither SetInt nor Flush may
        // repeat the notice.
        Assert.Contains("in memory", Assert.Single(said));
    }
}
