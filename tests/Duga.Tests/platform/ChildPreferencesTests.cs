using Duga.Platform;

namespace Duga.Tests.Platform;

/// <summary>
/// Each child's own settings in the one settings file: the first child's keys are the plain ones a family had
/// before, the others' are kept apart, the administrator's values and locks hold for every child, and a child
/// removed leaves nothing of its settings in the file.
/// </summary>
public sealed class ChildPreferencesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-childprefs-").FullName;
    private readonly string system = Directory.CreateTempSubdirectory("duga-childprefs-system-").FullName;

    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        Directory.Delete(system, recursive: true);
    }

    private string FilePath => Path.Combine(dir, PreferenceStore.FileName);

    private PreferenceStore Store()
    {
        var store = new PreferenceStore(dir, _ => { }, [system]) { PerChild = new HashSet<string> { "volume", "glas", "zuta" } };
        return store;
    }

    [Fact]
    public void EachChildReadsAndWritesItsOwnKeysAndTheAccountsKeysAreShared()
    {
        File.WriteAllText(FilePath, """{ "volume": 2, "locale": 4 }""");
        var store = Store();
        Assert.Equal(2, store.GetInt("volume", 4));
        store.UseProfile(3);
        // A new child starts at the app's default, not at the first child's value; the account's keys are the same.
        Assert.Equal(4, store.GetInt("volume", 4));
        Assert.Equal(4, store.GetInt("locale", 0));
        store.SetInt("volume", 1);
        store.SetInt("locale", 5);
        store.Flush();

        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"p3.volume\": 1", text);
        Assert.Contains("\"volume\": 2", text);
        var again = Store();
        Assert.Equal(2, again.GetInt("volume", 4));
        Assert.Equal(5, again.GetInt("locale", 0));
        again.UseProfile(3);
        Assert.Equal(1, again.GetInt("volume", 4));
        Assert.True(again.HasKey("volume"));
        again.UseProfile(2);
        Assert.False(again.HasKey("volume"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-1)]
    public void AChildNumberOutOfRangeKeepsTheChildThatWas(int id)
    {
        var store = Store();
        store.UseProfile(2);
        store.UseProfile(id);
        Assert.Equal(2, store.Profile);
    }

    [Fact]
    public void TheAdministratorsValueIsEveryNewChildsStartAndALockHoldsForEveryChild()
    {
        File.WriteAllText(Path.Combine(system, PreferenceStore.FileName), """{ "volume": 3, "zuta": 0, "locked": ["zuta"] }""");
        File.WriteAllText(FilePath, """{ "p2.zuta": 1, "p2.volume": 1 }""");
        var store = Store();
        store.UseProfile(4);
        Assert.Equal(3, store.GetInt("volume", 4));
        Assert.Equal(0, store.GetInt("zuta", 1));
        store.SetInt("zuta", 1);
        Assert.Equal(0, store.GetInt("zuta", 1));
        store.UseProfile(2);
        // Written by hand before the lock: the lock wins.
        Assert.Equal(0, store.GetInt("zuta", 1));
        Assert.Equal(1, store.GetInt("volume", 4));
    }

    [Fact]
    public void ARemovedChildsSettingsLeaveTheFileAndANewChildOfTheSameNumberStartsAfresh()
    {
        var store = Store();
        foreach (var child in new[] { 1, 2, 3 })
        {
            store.UseProfile(child);
            store.SetInt("volume", child);
            store.SetInt("glas", 1);
        }
        store.Flush();
        store.RemoveProfile(2);
        // The first child cannot be removed: its keys are the account's plain ones.
        store.RemoveProfile(1);
        store.Flush();

        var text = File.ReadAllText(FilePath);
        Assert.DoesNotContain("p2.", text);
        Assert.Contains("\"p3.volume\": 3", text);
        Assert.Contains("\"volume\": 1", text);
        var again = Store();
        again.UseProfile(2);
        Assert.Equal(4, again.GetInt("volume", 4));
        Assert.Equal(0, again.GetInt("glas", 0));
    }

    [Fact]
    public void ARemovalReachesTheFileEvenWhenAnotherCopyWroteTheChildsKeysMeanwhile()
    {
        var store = Store();
        var other = Store();
        other.UseProfile(2);
        other.SetInt("volume", 1);
        other.Flush();
        store.RemoveProfile(2);
        store.Flush();
        Assert.DoesNotContain("p2.", File.ReadAllText(FilePath));
    }
}
