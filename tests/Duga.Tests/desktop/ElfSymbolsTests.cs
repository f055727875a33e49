/*
 * Runs ElfSymbols.Read on the raylib library from the build folder and on spoiled copies of it.
 * Names that are found come back as keys with a Value and a Size; a missing or broken file must
 * give an empty result, not an exception.
 */
using Duga.Desktop;
using Duga.Tests.Support;

namespace Duga.Tests.Desktop;

/// <summary>Symbols found by name in a shared library's full symbol table.</summary>
public sealed class ElfSymbolsTests : IDisposable
{
    private static readonly string[] Wanted = ["InitAudioDevice", "AUDIO", "ma_device_start", "ma_device_stop", "ma_device_get_state"];
    private readonly string dir = Directory.CreateTempSubdirectory("duga-elf-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A published build takes the first match; otherwise the path must contain linux-x64. First
    /// throws when there is no such file, so a missing library fails the tests instead of skipping
    /// them.
    /// </summary>
    private static string Raylib() =>
        Directory.EnumerateFiles(AppBuild.Folder, "libraylib.so*", SearchOption.AllDirectories).First(f => f.Contains("linux-x64", StringComparison.Ordinal) || AppBuild.IsPublished);

    [Fact]
    public void TheWindowLibrarysInternalAudioStateAndDeviceFunctionsAreFound()
    {
        var found = ElfSymbols.Read(Raylib(), Wanted);
        Assert.Equal(Wanted.Order(), found.Keys.Order());
        // The audio state is data with a size; the functions are distinct places.
        Assert.True(found["AUDIO"].Size > 1000, $"AUDIO is {found["AUDIO"].Size} bytes");
        // Four different values show that each name was matched to its own symbol.
        Assert.Equal(4, Wanted.Where(n => n != "AUDIO").Select(n => found[n].Value).Distinct().Count());
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("header only")]
    [InlineData("cut in half")]
    [InlineData("32-bit")]
    public void AFileThatIsNotAWholeLibraryGivesNothing(string kind)
    {
        var library = File.ReadAllBytes(Raylib());
        // 64 bytes is the length of a 64-bit ELF header. The last arm serves "32-bit" by setting
        // byte 4, the ELF class, to 1; a new kind without its own arm would land there too.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "text" => "not a library at all, just some words"u8.ToArray(),
            "header only" => library[..64],
            "cut in half" => library[..(library.Length / 2)],
            _ => [.. library[..4], 1, .. library[5..]],
        };
        var path = Path.Combine(dir, "lib.so");
        File.WriteAllBytes(path, bytes);
        Assert.Empty(ElfSymbols.Read(path, Wanted));
    }

    [Fact]
    public void AMissingFileGivesNothing() => Assert.Empty(ElfSymbols.Read(Path.Combine(dir, "none.so"), Wanted));
}
