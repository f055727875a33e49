/*
 * Runs OwnVoiceStore.Save against a real temporary folder, and the clean-up that starting a
 * Session does over the same kind of folder. xUnit builds a new instance for each test and
 * disposes it afterwards, so no test sees another's files. Folder and FileOf say where a save for
 * EN and Zenski must land; the tests plant files, links or folders at or beside that place, act,
 * and then judge by what is on the disk.
 */
using Duga.Headless;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Voice;

/// <summary>
/// Keeping a recording: the child's voice is the user's alone, a save that fails or is cut short leaves nothing
/// behind for good, and nothing planted in the voice folder is ever written through.
/// </summary>
public sealed class OwnVoiceStoreTests : IDisposable
{
    private const int Rate = 48000;
    private readonly string data = Directory.CreateTempSubdirectory("duga-voicestore-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// Half a second at 48 kHz, so 24000 samples peaking at 0.1. Only the sample count is compared
    /// after reading back, so rounding in the encoding cannot fail a test.
    /// </summary>
    private static readonly float[] Word = Enumerable.Range(0, Rate / 2).Select(i => (float)(0.1 * Math.Sin(i / 20.0))).ToArray();

    /// <summary>
    /// Save is given "Zenski" while the folder is "zenski"; on a case-sensitive file system the two
    /// must not be mixed up.
    /// </summary>
    private string Folder => Path.Combine(data, "voice", "EN", "zenski");

    private string FileOf(string word) => Path.Combine(Folder, word + ".wav");

    [Fact]
    public void ARecordingAndTheFoldersMadeForItAreTheUsersAlone()
    {
        // Neither "new" nor "duga" exists yet, so the save has to make the whole chain and the
        // mode of each folder can be checked.
        var root = Path.Combine(data, "new", "duga");
        Assert.True(new OwnVoiceStore(root).Save("crvena", "EN", "Zenski", Word, Rate));
        var file = Path.Combine(root, "voice", "EN", "zenski", "crvena.wav");
        Assert.Equal(PrivateFiles.FileMode, UnixModes.Of(file));
        // Every folder the save had to make, and only those.
        foreach (var folder in new[] { "new", "new/duga", "new/duga/voice", "new/duga/voice/EN", "new/duga/voice/EN/zenski" })
        {
            Assert.Equal(PrivateFiles.FolderMode, UnixModes.Of(Path.Combine(data, folder)));
        }
        Assert.Equal(Word.Length, WavFile.Read(file)!.Value.Samples.Length);
    }

    [Fact]
    public void ALinkPlantedAtAnyPredictableTemporaryNameIsNotFollowed()
    {
        Directory.CreateDirectory(Folder);
        var victim = Path.Combine(data, "victim.txt");
        File.WriteAllText(victim, "precious");
        // Save runs inside the test process, so this process's id is the one a name built from an
        // id would carry.
        foreach (var name in new[] { $".crvena.wav.{Environment.ProcessId}.tmp", ".crvena.wav.tmp", "crvena.wav.tmp" })
        {
            File.CreateSymbolicLink(Path.Combine(Folder, name), victim);
        }
        Assert.True(new OwnVoiceStore(data).Save("crvena", "EN", "Zenski", Word, Rate));
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(Word.Length, WavFile.Read(FileOf("crvena"))!.Value.Samples.Length);
        // LinkTarget is null for an ordinary file, so the recording is a file of its own and not
        // one of the links renamed into place.
        Assert.Null(new FileInfo(FileOf("crvena")).LinkTarget);
    }

    [Fact]
    public void ASaveThatFailsLeavesNoTemporaryFile()
    {
        // A folder where the recording should go: the rename over it fails.
        Directory.CreateDirectory(FileOf("plava"));
        Assert.False(new OwnVoiceStore(data).Save("plava", "EN", "Zenski", Word, Rate));
        // The planted folder is the one entry left: the temporary file is gone and the folder in
        // the way was not removed.
        Assert.Equal([FileOf("plava")], Directory.GetFileSystemEntries(Folder));
    }

    [Fact]
    public void ASaveOnAFullDiskFailsAndLeavesNoTemporaryFile()
    {
        using var full = FaultyFolder.Full(new Dictionary<string, string>());
        var store = new OwnVoiceStore(full.Dir);
        Assert.False(store.Save("zuta", "EN", "Zenski", Word, Rate));
        var folder = Path.Combine(full.Dir, "voice", "EN", "zenski");
        // The save may fail before or after its folder is made; a missing folder counts as holding
        // no files.
        Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder) : []);
    }

    [Fact]
    public void TemporaryFilesOfKilledSavesAreRemovedAtStartAndThoseOfRunningCopiesStay()
    {
        // A process that has already ended supplies an id with no running owner, which marks its
        // temporary files as left over.
        using var finished = System.Diagnostics.Process.Start("true")!;
        finished.WaitForExit();
        var male = Path.Combine(data, "voice", "HU", "muski");
        Directory.CreateDirectory(Folder);
        Directory.CreateDirectory(male);
        var dead = new[]
        {
            Path.Combine(Folder, $".crvena.wav.{finished.Id}.0123456789abcdef0123456789abcdef.tmp"),
            // As older builds named them.
            Path.Combine(Folder, $".plava.wav.{finished.Id}.tmp"),
            Path.Combine(male, $".zuta.wav.{finished.Id}.fedcba9876543210fedcba9876543210.tmp"),
        };
        // Process 1 is running, so its file stays. The next two names lack either the id or the
        // recording's name, and the last is a finished recording.
        var kept = new[]
        {
            Path.Combine(Folder, ".zelena.wav.1.0123456789abcdef0123456789abcdef.tmp"),
            Path.Combine(Folder, "notes.tmp"),
            Path.Combine(Folder, $".{finished.Id}.tmp"),
            Path.Combine(Folder, "crvena.wav"),
        };
        foreach (var f in dead.Concat(kept))
        {
            File.WriteAllBytes(f, [1]);
        }
        // Constructing the session is enough to run the clean-up; no frame is needed.
        _ = new Session(new HeadlessOptions { DataDir = data });
        Assert.All(dead, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }
}
