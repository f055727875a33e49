using System.Diagnostics;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Platform;

/// <summary>
/// Settings that cannot be saved: the app goes on with the values in memory, says so once with the reason, leaves
/// the old file as it was and no temporary file behind. Paths that are not regular files are never opened.
/// </summary>
public sealed class UnsavableSettingsTests : IDisposable
{
    private const string OldFile = "{\"glas\": 1, \"isFirstTime\": 0}";
    private readonly string dir = Directory.CreateTempSubdirectory("duga-unsavable-").FullName;
    private readonly List<IDisposable> cleanup = [];

    public void Dispose()
    {
        foreach (var c in cleanup)
        {
            c.Dispose();
        }
        Directory.Delete(dir, recursive: true);
    }

    public static TheoryData<string> Places() =>
    [
        "the config folder is a file",
        "preferences.json is a directory",
        "preferences.json is a FIFO",
        "preferences.json links to a FIFO",
        "preferences.json links to a device",
        "preferences.json is a dangling link",
        "the folder is read-only",
        "the file system is full",
        "the folder's name is too long",
    ];

    [Theory]
    [MemberData(nameof(Places))]
    public async Task TheAppGoesOnAndSaysOnceWhy(string place)
    {
        var (folder, keep) = Arrange(place);
        var said = new List<string>();
        // A FIFO opened for reading would wait for a writer forever: the wait is bounded.
        var open = Task.Run(() =>
        {
            var store = new PreferenceStore(folder, said.Add);
            store.SetInt("zuta", 0);
            store.Flush();
            store.SetInt("plava", 0);
            store.Flush();
            return store;
        });
        var store = await open.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(0, store.GetInt("zuta", 1));
        Assert.Equal(0, store.GetInt("plava", 1));
        var message = Assert.Single(said);
        Assert.Contains("cannot be saved", message);
        Assert.DoesNotContain('\n', message);
        if (keep is not null)
        {
            Assert.Equal(OldFile, File.ReadAllText(keep));
        }
        var folderOnDisk = Directory.Exists(folder) ? folder : dir;
        Assert.Empty(Directory.GetFiles(folderOnDisk, ".preferences.json.*"));
        if (place.StartsWith("preferences.json", StringComparison.Ordinal))
        {
            // Whatever stood at the name stands there still: nothing was written through it or over it.
            Assert.NotEqual(PathKind.Regular, FileKind.Of(Path.Combine(dir, PreferenceStore.FileName)));
        }
    }

    /// <summary>The folder to give the store, and a file whose old content must survive.</summary>
    private (string Folder, string? Keep) Arrange(string place)
    {
        var file = Path.Combine(dir, PreferenceStore.FileName);
        switch (place)
        {
            case "the config folder is a file":
                File.WriteAllText(file, OldFile);
                return (file, file);
            case "preferences.json is a directory":
                Directory.CreateDirectory(file);
                return (dir, null);
            case "preferences.json is a FIFO":
                Fifo.Make(file);
                return (dir, null);
            case "preferences.json links to a FIFO":
                Fifo.Make(Path.Combine(dir, "pipe"));
                File.CreateSymbolicLink(file, Path.Combine(dir, "pipe"));
                return (dir, null);
            case "preferences.json links to a device":
                File.CreateSymbolicLink(file, ZeroDevice.Path);
                return (dir, null);
            case "preferences.json is a dangling link":
                File.CreateSymbolicLink(file, Path.Combine(dir, "gone", "elsewhere.json"));
                return (dir, null);
            case "the folder is read-only":
                var ro = FaultyFolder.ReadOnly(new Dictionary<string, string> { [PreferenceStore.FileName] = OldFile });
                cleanup.Insert(0, ro);
                return (ro.Dir, Path.Combine(ro.Dir, PreferenceStore.FileName));
            case "the file system is full":
                var full = FaultyFolder.Full(new Dictionary<string, string> { [PreferenceStore.FileName] = OldFile });
                cleanup.Insert(0, full);
                return (full.Dir, Path.Combine(full.Dir, PreferenceStore.FileName));
            case "the folder's name is too long":
                return (Path.Combine(dir, new string('d', 300)), null);
        }
        throw new ArgumentException(place);
    }
}
