/*
 * Checks how preferences are layered: the app's default lies lowest, then the system folders from
 * weaker to stronger, then the user's file, while a locked key ignores the user's value. The
 * layering tests write JSON files into a temporary folder first and then open a store over them,
 * since the files are read from disk. What the store reports is gathered in a list, so a test can
 * demand silence or a single complaint. Further tests cover the search for system folders, kiosk
 * mode from a file or the command line, and the packaged files.
 */
using Duga.Desktop;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Platform;

/// <summary>The administrator's defaults beneath the user's file, the keys they lock, and the command line over both.</summary>
public sealed class SystemPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so neither this folder nor the list of
    /// messages is shared between cases.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("duga-system-prefs-").FullName;
    private readonly List<string> said = [];

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string User => Path.Combine(dir, "user");
    /// <summary>
    /// The last part must be duga: the kiosk test passes the parent folder as XDG_CONFIG_DIRS, and
    /// the lookup appends duga to it.
    /// </summary>
    private string Strong => Path.Combine(dir, "strong", "duga");
    private string Weak => Path.Combine(dir, "weak", "duga");

    private static void Write(string folder, string json)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), json);
    }

    /// <summary>
    /// The order of the array is the precedence: where both system files give a value, the one in
    /// Strong wins.
    /// </summary>
    private PreferenceStore Open() => new(User, said.Add, [Strong, Weak]);

    /// <summary>
    /// A null means that the file is not written. No file holds 9, so reading 9 proves that no
    /// layer supplied a value.
    /// </summary>
    public static TheoryData<string?, string?, string?, int> Layers => new()
    {
        // system file (the strongest folder), user file, weaker system file, what "glas" reads (default 9)
        { null, null, null, 9 },
        { """{"glas": 1}""", null, null, 1 },
        { null, """{"glas": 2}""", null, 2 },
        { """{"glas": 1}""", """{"glas": 2}""", null, 2 },
        { """{"glas": 1, "locked": ["glas"]}""", """{"glas": 2}""", null, 1 },
        // Locked without a value: the app's own default holds, not the user's value.
        { """{"locked": ["glas"]}""", """{"glas": 2}""", null, 9 },
        { """{"glas": 1}""", null, """{"glas": 3}""", 1 },
        { null, null, """{"glas": 3}""", 3 },
        // A lock in a weaker folder still locks; the stronger folder's value is the one fixed.
        { """{"glas": 1}""", """{"glas": 2}""", """{"glas": 3, "locked": ["glas"]}""", 1 },
        // Explanations for the reader are no values.
        { """{"//": "the voice: 0 female, 1 male", "_comment": {"glas": "voice"}, "glas": 1}""", null, null, 1 },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void TheUsersFileLiesOverTheSystemsButForALockedKey(string? system, string? user, string? weaker, int glas)
    {
        if (system is not null)
        {
            Write(Strong, system);
        }
        if (weaker is not null)
        {
            Write(Weak, weaker);
        }
        if (user is not null)
        {
            Write(User, user);
        }
        Assert.Equal(glas, Open().GetInt("glas", 9));
        // Missing files and explanation keys are no faults, so nothing may be reported for them.
        Assert.Empty(said);
    }

    [Fact]
    public void ALockedKeyCannotBeChangedAndTheSystemsValuesNeverReachTheUsersFile()
    {
        Write(Strong, """{"glas": 1, "tekst": 0, "locale": 2, "locked": ["locale"]}""");
        Write(User, """{"locale": 5}""");
        var store = Open();
        Assert.True(store.IsLocked("locale"));
        Assert.False(store.IsLocked("glas"));
        // Setting a locked key does not throw; it has no effect. The 4 appears neither in what the
        // store reads, 2, nor in the user's file, which keeps 5.
        store.SetInt("locale", 4);
        store.SetInt("zuta", 0);
        store.Flush();
        Assert.Equal(2, store.GetInt("locale", -1));
        // This value comes from the system and was not set by the user, so the saved file must
        // lack it. That file is read back by a store without system folders, which is why locale
        // shows 5 there and not 2.
        Assert.Equal(1, store.GetInt("glas", -1));
        // Only what the user changed is written; the user's own locked value stays as they left it.
        Assert.Equal(new Dictionary<string, int> { ["locale"] = 5, ["zuta"] = 0 }, new PreferenceStore(User).Snapshot());
        // After the save the locked key still reads the system's value.
        Assert.Equal(2, Open().GetInt("locale", -1));
    }

    /// <summary>
    /// A system file counts as a whole or not at all: where glas is a valid 1 but the locked list
    /// is malformed, glas still reads the default 9 and stays unlocked.
    /// </summary>
    [Theory]
    [InlineData("{\"glas\": 1")]
    [InlineData("[1, 2]")]
    [InlineData("\"glas\"")]
    [InlineData("{\"glas\": 1, \"locked\": \"glas\"}")]
    [InlineData("{\"glas\": 1, \"locked\": [\"glas\", 3]}")]
    [InlineData("\u00ff\u00fe{")]
    public void ADamagedSystemFileIsSaidAndIgnoredAndNeitherMovedNorWritten(string damaged)
    {
        Write(Strong, damaged);
        Write(Weak, """{"tekst": 0}""");
        Write(User, """{"zuta": 0}""");
        var store = Open();
        Assert.Equal(9, store.GetInt("glas", 9));
        Assert.False(store.IsLocked("glas"));
        // The rest of the layers hold.
        Assert.Equal(0, store.GetInt("tekst", 1));
        Assert.Equal(0, store.GetInt("zuta", 1));
        var line = Assert.Single(said);
        Assert.Contains(Path.Combine(Strong, PreferenceStore.FileName), line);
        Assert.Contains("ignored", line);
        // A save is made too, because a store could replace or set aside the damaged file then.
        // Its text must be unchanged, and its folder must hold no backup or temporary file beside
        // it.
        store.SetInt("glas", 1);
        store.Flush();
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(Strong, PreferenceStore.FileName)));
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(Strong).Select(Path.GetFileName));
    }

    /// <summary>
    /// The store is opened on a pool thread and awaited for at most 10 s, so a blocking open fails
    /// the test instead of hanging the run.
    /// </summary>
    [Fact]
    public async Task ASystemFileThatIsAFifoOrALinkToADeviceIsNeverOpened()
    {
        Directory.CreateDirectory(Strong);
        Fifo.Make(Path.Combine(Strong, PreferenceStore.FileName));
        Directory.CreateDirectory(Weak);
        File.CreateSymbolicLink(Path.Combine(Weak, PreferenceStore.FileName), "/dev/zero");
        // Reading either would block or never end: the store is made at once, without their values.
        var made = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(9, made.GetInt("glas", 9));
        // One message for each of the two folders: a path refused in the first does not stop the
        // second from being examined.
        Assert.Equal(2, said.Count);
        Assert.All(said, l => Assert.Contains("not a regular file", l));
    }

    /// <summary>
    /// Entries are split at colons and get duga appended; relative, empty and repeated ones are
    /// dropped, so relative:/srv/b::/srv/b leaves only /srv/b/duga. If none is left, /etc/xdg/duga
    /// is used.
    /// </summary>
    public static TheoryData<string?, string[]> SystemFolders => new()
    {
        { null, ["/etc/xdg/duga"] },
        { "", ["/etc/xdg/duga"] },
        { "/srv/a:/etc/xdg", ["/srv/a/duga", "/etc/xdg/duga"] },
        // A relative entry would read settings from wherever the app was started.
        { "relative:/srv/b::/srv/b", ["/srv/b/duga"] },
        { "relative", ["/etc/xdg/duga"] },
    };

    [Theory]
    [MemberData(nameof(SystemFolders))]
    public void TheSystemFoldersComeFromXdgConfigDirsTheFirstTheStrongest(string? variable, string[] folders) =>
        Assert.Equal(folders, ConfigFolder.ResolveSystem(v => v == "XDG_CONFIG_DIRS" ? variable : null));

    /// <summary>
    /// The third row shows that a lock binds the user's file but not the command line: kiosk is
    /// locked at 0, yet --kiosk turns it on.
    /// </summary>
    public static TheoryData<string?, string[], bool> Kiosk => new()
    {
        // system file, command line, kiosk mode
        { null, [], false },
        { """{"kiosk": 1}""", [], true },
        { """{"kiosk": 0, "locked": ["kiosk"]}""", ["--kiosk"], true },
        { null, ["--kiosk"], true },
    };

    [Theory]
    [MemberData(nameof(Kiosk))]
    public void KioskModeSetByTheAdministratorStartsTheAppInItAndTheOptionWinsOverIt(string? system, string[] args, bool kiosk)
    {
        if (system is not null)
        {
            Write(Strong, system);
        }
        var options = CommandLine.Parse([.. args, "--config-dir", User]);
        // Called for its effect on the options: it carries a stored kiosk value into them, and
        // kiosk mode brings fullscreen with it.
        DesktopServices.Preferences(options, v => v == "XDG_CONFIG_DIRS" ? Path.GetDirectoryName(Strong) : null);
        Assert.Equal(kiosk, options.Kiosk);
        Assert.Equal(kiosk, options.Fullscreen);
    }

    [Fact]
    public void TheFilesThePackageInstallsAreReadAsTheySaySetsNothingAndTheExampleWorksAsItStands()
    {
        // The tests run from their build output, so the loop climbs until it finds the folder with
        // Duga.slnx. At the root there is no parent, and the exception ends the search.
        var linux = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(linux, "Duga.slnx")))
        {
            linux = Path.GetDirectoryName(linux) ?? throw new InvalidOperationException("no clone above the tests");
        }
        linux = Path.Combine(linux, "packaging", "linux");
        var shipped = SystemPreferences.Read([linux], said.Add);
        Assert.Empty(shipped.Values);
        Assert.Empty(shipped.Locked);

        Directory.CreateDirectory(Strong);
        // Copied under the name the reader looks for, since the example's own name would not be
        // read.
        File.Copy(Path.Combine(linux, "preferences.json.example"), Path.Combine(Strong, PreferenceStore.FileName));
        var example = SystemPreferences.Read([Strong], said.Add);
        // Sorted first, so the check does not depend on the order in which locked keys are kept.
        Assert.Equal(["kiosk", "locale"], example.Locked.Order(StringComparer.Ordinal));
        Assert.Equal(1, example.Values["kiosk"]);
        Assert.Equal(0, example.Values["locale"]);
        Assert.Empty(said);
    }
}
