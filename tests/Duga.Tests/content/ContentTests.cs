using System.Text.Json;
using Duga.Core;
using Duga.Desktop;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Content;

/// <summary>Everything a child sees and hears is there, reads and is not empty.</summary>
public class ContentTests
{
    private static readonly ContentPaths Content = ContentPaths.Default();
    private static readonly PictureLibrary Library = new(Content.Art);

    public static TheoryData<string> PicturePaths() => new(Library.Paths.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(PicturePaths))]
    public void EveryPictureRasterisesToAVisibleImage(string path)
    {
        var picture = Library.Load(path);
        Assert.NotNull(picture);
        var pixels = Drawings.Svg(Library.SvgText(picture), 96, 96, fill: false);
        Assert.NotNull(pixels);
        var opaque = 0;
        for (var i = 3; i < pixels.Rgba.Length; i += 4)
        {
            opaque += pixels.Rgba[i] > 200 ? 1 : 0;
        }
        Assert.True(opaque > 96 * 96 / 20, $"{path} draws almost nothing ({opaque} opaque pixels)");
    }

    [Fact]
    public void ThePictureFamiliesOfTheGamesAreComplete()
    {
        var expected = new List<string>();
        foreach (var c in Colours.Keys)
        {
            expected.AddRange([
                "Dominantna boja/boje/" + c, "Bojanje likova/boja/" + c, "Bojanje likova/tipke/" + c,
                "Otkljucavanje vrata/vrata/zatvorena/" + c, "Otkljucavanje vrata/vrata/otvorena/" + c,
                "Otkljucavanje vrata/kljucevi/" + c, "Otkljucavanje vrata/baloni/" + c,
                "Prepoznavanje boja/boje/" + c, "Prepoznavanje boja/tipke/" + c,
            ]);
        }
        foreach (var animal in new[] { "papiga", "riba", "zaba", "pile", "macka", "svinja" })
        {
            expected.Add("Dominantna boja/likovi/" + animal);
        }
        foreach (var character in new[] { "pas", "macka", "kokos", "pile", "ovca", "svinja" })
        {
            expected.AddRange(Colours.Keys.Append(Colours.White).Select(c => $"Bojanje likova/likovi/{character}/{c}"));
        }
        expected.Add("Bojanje likova/sprej");
        Assert.Equal([], expected.Where(p => Library.Load(p) is null));
        // The picture's name is the last segment, which the games compare.
        Assert.Equal("papiga", Library.Load("Dominantna boja/likovi/papiga")!.Name);
    }

    [Fact]
    public void EveryScreenFindsEveryPictureItAsksFor()
    {
        var s = Session.Home();
        // The colouring screen shows the character chosen on its menu.
        s.App.odabraniLik = "pas";
        foreach (var name in s.Engine.Scenes.Names.Where(n => n != Duga.Core.SceneNames.Start))
        {
            s.Engine.LoadScene(name);
            s.Host.Frame();
            s.Host.Run(0.5);
        }
        Assert.Empty(s.Engine.Pictures.Missing);
    }

    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var code in ClipBank.LanguageCodes)
        {
            foreach (var voice in ClipBank.VoiceWords)
            {
                foreach (var key in Colours.Keys.Append(Colours.White))
                {
                    data.Add(VoiceWiring.ClipPath(key, code, voice));
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryVoiceClipDecodesAndSpeaks(string clip) => AssertSound(clip, 0.2, 4);

    [Theory]
    [InlineData("sounds/wrong.ogg", 0.2, 4)]
    [InlineData("sounds/correct.ogg", 0.2, 4)]
    [InlineData("sounds/success.ogg", 0.2, 6)]
    [InlineData("sounds/fanfare.ogg", 0.5, 8)]
    [InlineData("sounds/applause.ogg", 0.5, 8)]
    [InlineData("sounds/door.ogg", 0.2, 6)]
    [InlineData("sounds/wrong-key.ogg", 0.2, 4)]
    [InlineData("sounds/spray-shake.ogg", 0.2, 4)]
    [InlineData("sounds/spray-hiss.ogg", 0.2, 4)]
    [InlineData("sounds/pas.ogg", 0.2, 4)]
    [InlineData("sounds/macka.ogg", 0.2, 4)]
    [InlineData("sounds/kokos.ogg", 0.2, 4)]
    [InlineData("sounds/pile.ogg", 0.2, 4)]
    [InlineData("sounds/ovca.ogg", 0.2, 4)]
    [InlineData("sounds/svinja.ogg", 0.2, 4)]
    public void EverySoundDecodesAndIsHeard(string clip, double min, double max) => AssertSound(clip, min, max);

    private static void AssertSound(string clip, double minSeconds, double maxSeconds)
    {
        var path = Content.Sound(clip);
        Assert.True(File.Exists(path), $"{clip} is missing");
        using var reader = new NVorbis.VorbisReader(path);
        var buffer = new float[4096];
        long samples = 0;
        double sumSquares = 0;
        float peak = 0;
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < n; i++)
            {
                sumSquares += buffer[i] * buffer[i];
                peak = Math.Max(peak, Math.Abs(buffer[i]));
            }
            samples += n;
        }
        var seconds = (double)samples / reader.Channels / reader.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        var rms = Math.Sqrt(sumSquares / samples);
        Assert.True(rms > 0.01, $"{clip} is (nearly) silent: RMS {rms:F4}");
        Assert.True(peak <= 1.0f, $"{clip} clips: peak {peak}");
    }

    [Fact]
    public void TheSixStringTablesHoldTheSameKeysWithWordsInEach()
    {
        var codes = new Dictionary<string, string> { ["hr"] = "HR", ["pt"] = "PT", ["en"] = "EN", ["es"] = "ES", ["fr"] = "FR", ["hu"] = "HU" };
        HashSet<string>? keys = null;
        foreach (var (lang, code) in codes)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content.Strings, lang + ".json")));
            var table = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
            Assert.Equal(code, table["lan"]);
            Assert.All(table, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), $"{lang}: {kv.Key} is empty"));
            Assert.Contains("female", table.Keys);
            Assert.Contains("male", table.Keys);
            keys ??= [.. table.Keys];
            Assert.Equal(keys.Order(), table.Keys.Order());
        }
    }

    [Fact]
    public void EveryKeyTheScreensAskForIsInTheTables()
    {
        var s = Session.Home();
        var asked = new HashSet<string>();
        foreach (var name in s.Engine.Scenes.Names.Where(n => n != Duga.Core.SceneNames.Start))
        {
            s.Engine.LoadScene(name);
            s.Host.Frame();
            asked.UnionWith(s.Engine.AllObjects().SelectMany(o => o.GetComponents<Text>()).Select(t => t.key).OfType<string>());
        }
        asked.Add(PopUpWindow.MessageKey);
        Assert.Equal([], asked.Where(k => !s.Engine.Localisation.Table.ContainsKey(k)).Order());
    }

    /// <summary>One sheet with every picture on the app's background, for a person to look at (test output, not committed).</summary>
    [Fact]
    public void AContactSheetOfAllTheArtIsWritten()
    {
        var paths = Library.Paths.Order(StringComparer.Ordinal).ToList();
        const int cell = 160;
        const int columns = 14;
        var rows = (paths.Count + columns - 1) / columns;
        using var sheet = new SkiaSharp.SKBitmap(columns * cell, rows * cell);
        using var canvas = new SkiaSharp.SKCanvas(sheet);
        canvas.Clear(Drawings.Skia(Library.Background));
        for (var i = 0; i < paths.Count; i++)
        {
            var pixels = Drawings.Svg(Library.SvgText(Library.Load(paths[i])!), cell - 12, cell - 12, false)!;
            var info = new SkiaSharp.SKImageInfo(pixels.Width, pixels.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
            using var image = SkiaSharp.SKImage.FromPixelCopy(info, pixels.Rgba);
            canvas.DrawImage(image, i % columns * cell + 6, i / columns * cell + 6, new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Linear), null);
        }
        var output = Path.Combine(AppContext.BaseDirectory, "artifacts", "contact-sheet.png");
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        using (var file = File.Create(output))
        {
            sheet.Encode(file, SkiaSharp.SKEncodedImageFormat.Png, 90);
        }
        Assert.True(new FileInfo(output).Length > 10_000);
    }
}
