using Duga.Platform;

namespace Duga.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string FilePath => Path.Combine(dir, PreferenceStore.FileName);

    [Fact]
    public void WritesStayInMemoryUntilFlushAndSurviveAReopen()
    {
        var store = new PreferenceStore(dir);
        store.SetInt("zuta", 0);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(1, new PreferenceStore(dir).GetInt("zuta", 1));

        store.Flush();
        var reopened = new PreferenceStore(dir);
        Assert.Equal(0, reopened.GetInt("zuta", 1));
        Assert.Equal(7, reopened.GetInt("never-written", 7));
        // The flush leaves exactly the settings file behind: no temporary file.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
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
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.StartsWith(PreferenceStore.FileName + ".corrupt-", Path.GetFileName(store.SetAsidePath));
        Assert.False(File.Exists(FilePath));

        store.SetInt("tekst", 0);
        store.Flush();
        Assert.Equal(0, new PreferenceStore(dir).GetInt("tekst", 1));
    }

    [Fact]
    public void ValuesThatAreNotWholeIntegersAreIgnored()
    {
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
        store.Flush();
        Assert.Equal(1, store.GetInt("glas", 0));
        Assert.Null(store.FilePath);
    }
}
