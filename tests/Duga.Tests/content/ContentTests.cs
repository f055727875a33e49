/*
 * Checks the shipped art, voice clips, sounds and string tables against what the games ask for.
 * Some tests read the files directly through the shared Content and Library: they rasterise
 * pictures, decode Ogg files and parse JSON. Others open the app's screens in a Session and
 * collect the pictures or text keys those screens request. ClipPaths feeds both the decoding test
 * and the manifest test, and TonesCloseToAnotherColour feeds both the tone test and the contact
 * sheet, so a change to either reaches two tests. The contact sheet is also written to disk as a
 * PNG.
 */
using System.Text.Json.Nodes;
using System.Text.Json;
using Duga.Core;
using Duga.Desktop;
using Duga.Platform;
using Duga.Tests.Support;
using Duga.Voice;

namespace Duga.Tests.Content;

/// <summary>Everything a child sees and hears is there, reads and is not empty.</summary>
public partial class ContentTests
{
    private static readonly ContentPaths Content = ContentPaths.Default();
    /// <summary>
    /// Must stay below Content: static fields are set in the order they are written, and this one
    /// reads Content.Art.
    /// </summary>
    private static readonly PictureLibrary Library = new(Content.Art);

    /// <summary>
    /// The ordinal sort gives the cases the same order on every machine, whatever its culture.
    /// </summary>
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
        // Starts at 3 and steps by 4 to read only the alpha byte of each RGBA pixel.
        for (var i = 3; i < pixels.Rgba.Length; i += 4)
        {
            opaque += pixels.Rgba[i] > 200 ? 1 : 0;
        }
        // 96 * 96 / 20 is 460 in whole numbers, so a picture needs at least 461 nearly solid
        // pixels, about a twentieth of the square.
        Assert.True(opaque > 96 * 96 / 20, $"{path} draws almost nothing ({opaque} opaque pixels)");
    }

    [Fact]
    public void ThePictureFamiliesOfTheGamesAreComplete()
    {
        var expected = new List<string>();
        foreach (var c in Colours.Keys)
        {
            // Nine pictures for one colour. The paths are spelled out here rather than taken from
            // the library, because a list read from the library could not show that a file is
            // gone.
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
            // White is added to the colour keys, so a character needs one picture more than there
            // are colours.
            expected.AddRange(Colours.Keys.Append(Colours.White).Select(c => $"Bojanje likova/likovi/{character}/{c}"));
        }
        expected.Add("Bojanje likova/sprej");
        // Comparing a list with the empty one makes a failure print the missing paths, not just
        // the first of them.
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
            // Half a second of running lets a screen ask for pictures after its first frame as
            // well.
            s.Host.Run(0.5);
        }
        Assert.Empty(s.Engine.Pictures.Missing);
    }

    /// <summary>Where a picture of one colour uses a tone that looks like another game colour:
    /// "picture: tone is ΔE00 d from colour" for every tone under 20 from another base.</summary>
    private static List<string> TonesCloseToAnotherColour()
    {
        const double bar = 20;
        var close = new List<string>();
        foreach (var path in Library.Paths.Order(StringComparer.Ordinal))
        {
            var picture = Library.Load(path)!;
            // A picture that is not tied to one colour may use any tone, so it is left out.
            if (picture.Colour is not { } shown)
            {
                continue;
            }
            // Tones are found in the SVG text itself. Upper case before Distinct makes #ff0000 and
            // #FF0000 one tone, measured once.
            var tones = HexColour().Matches(Library.SvgText(picture)!).Select(m => m.Value.ToUpperInvariant()).Distinct();
            foreach (var tone in tones)
            {
                // The tone is measured against the base of the other colours only. Its distance
                // from the picture's own colour plays no part, and one tone can add several lines.
                foreach (var other in Colours.Keys.Where(k => k != shown))
                {
                    var d = ColourDifference.Between(tone, Library.Palette[other].Base);
                    if (d < bar)
                    {
                        // The contact sheet cuts this line at its first ": " to get the path back,
                        // so the separator must stay and must not occur in a path.
                        close.Add($"{path}: {tone} is {d:F1} from {other}");
                    }
                }
            }
        }
        return close;
    }

    /// <summary>
    /// The word boundary rejects a longer run of digits: #11223344 gives no match, rather than its
    /// first six digits.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("#[0-9A-Fa-f]{6}\\b")]
    private static partial System.Text.RegularExpressions.Regex HexColour();

    /// <summary>A red chick must not look partly pink, nor a yellow door partly amber.</summary>
    [Fact]
    public void NoToneInAPictureOfOneColourLooksLikeAnotherColour()
    {
        Assert.Equal([], TonesCloseToAnotherColour());
    }

    /// <summary>Reference pairs of the CIEDE2000 data set (Sharma, Wu and Dalal), including the
    /// hue wrap-around and the blue-region rotation term, so the palette check measures right.</summary>
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.694, 23.0331, 14.973, -42.5619, 2.0373)]
    public void ColourDifferenceMatchesTheReferenceData(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourDifference.Ciede2000((l1, a1, b1), (l2, a2, b2)), 4);
        // The difference must not depend on which colour comes first, so each pair is measured
        // both ways, to four decimals.
        Assert.Equal(expected, ColourDifference.Ciede2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    [Fact]
    public void SRgbConvertsToLabAtTheKnownPoints()
    {
        Assert.Equal((100.0, 0.0, 0.0), Rounded(ColourDifference.Lab("#FFFFFF")));
        Assert.Equal((0.0, 0.0, 0.0), Rounded(ColourDifference.Lab("#000000")));
        Assert.Equal((53.24, 80.09, 67.2), Rounded(ColourDifference.Lab("#FF0000")));
        // Two decimals absorb the small remainders of the conversion, which would otherwise keep
        // white from being exactly (100, 0, 0).
        static (double, double, double) Rounded((double L, double A, double B) c) =>
            (Math.Round(c.L, 2), Math.Round(c.A, 2), Math.Round(c.B, 2));
    }

    /// <summary>Every shipped voice clip: the colour names, white and the praise, in each language and voice.</summary>
    private static IEnumerable<string> ClipPaths() =>
        from code in ClipBank.LanguageCodes
        from voice in ClipBank.VoiceWords
        from key in Colours.Keys.Append(Colours.White).Concat(PraiseChoice.Keys)
        select VoiceWiring.ClipPath(key, code, voice);

    public static TheoryData<string> Clips() => new(ClipPaths());

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryVoiceClipDecodesAndSpeaks(string clip) => AssertSound(clip, 0.2, 4);

    [Fact]
    public void TheVoiceManifestListsEveryClipOnceWithItsSourceAndMeasures()
    {
        var manifest = JsonNode.Parse(File.ReadAllText(Content.Sound("voice/manifest.json")))!.AsArray();
        // Manifest paths are relative to the voice folder, while ClipPaths counts from the sounds'
        // root, hence the prefix.
        var paths = manifest.Select(e => "voice/" + e!["path"]!.GetValue<string>()).ToList();
        // Sorted lists are compared, not sets, so a clip listed twice fails just as a missing or
        // an extra one does.
        Assert.Equal(ClipPaths().Order(), paths.Order());
        foreach (var entry in manifest)
        {
            var path = entry!["path"]!.GetValue<string>();
            foreach (var field in new[] { "word", "engine", "engineVoice", "licence" })
            {
                // An absent field, a JSON null and a blank string all fail here.
                Assert.False(string.IsNullOrWhiteSpace(entry[field]?.GetValue<string>()), $"{path}: no {field}");
            }
            // The loudness is taken as the manifest states it, within 0.2 of -16. Peak and length
            // are measured again from the decoded clip below.
            Assert.InRange(entry["loudnessLufs"]!.GetValue<double>(), -16.2, -15.8);
            var (peakDb, leadSeconds, seconds) = Measured(Content.Sound("voice/" + path));
            Assert.True(peakDb <= -1, $"{path}: peak {peakDb:F2} dBFS");
            var listed = (Peak: entry["peakDbfs"]!.GetValue<double>(), Seconds: entry["durationSeconds"]!.GetValue<double>());
            // The stated peak may be rounded, so a difference of up to 0.05 dB is accepted.
            Assert.True(Math.Abs(listed.Peak - peakDb) <= 0.05, $"{path}: peak {peakDb:F2} dBFS, listed {listed.Peak}");
            // Decoders may differ by a part of a Vorbis block at the end.
            Assert.True(Math.Abs(listed.Seconds - seconds) <= 0.025, $"{path}: {seconds:F3} s, listed {listed.Seconds}");
            // The word follows the tap at once: its first sound within 45 dB of its peak comes in the first 15 ms.
            Assert.True(leadSeconds <= 0.015, $"{path}: {leadSeconds * 1000:F0} ms before the word");
            if (path.StartsWith("EN/", StringComparison.Ordinal))
            {
                // Only the English clips need a recogniser result. An entry without one gives
                // null, which Assert.True also rejects.
                Assert.True(entry["recogniser"]?["passed"]?.GetValue<bool>(), $"{path}: the recogniser did not hear it");
            }
        }
    }

    /// <summary>The decoded clip's sample peak in dBFS, when its first sound within 45 dB of that peak comes, and its length.</summary>
    private static (double PeakDb, double LeadSeconds, double Seconds) Measured(string file)
    {
        using var reader = new NVorbis.VorbisReader(file);
        var all = new List<float>();
        var buffer = new float[4096];
        int n;
        // ReadSamples returns how many floats it wrote, and 0 at the end. Only those n are kept,
        // since the rest of the buffer still holds the previous read.
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            all.AddRange(buffer.Take(n));
        }
        var peak = all.Max(Math.Abs);
        // 45 dB below the peak is a factor of about 0.0056, so a peak of 0.5 sets the threshold
        // near 0.0028. The peak itself passes it, so an index is found.
        var first = all.FindIndex(v => Math.Abs(v) >= peak * Math.Pow(10, -45 / 20.0));
        // Full scale is 1.0, which is 0 dBFS; a peak of 0.5 gives about -6.02.
        return (20 * Math.Log10(peak), (double)first / reader.SampleRate, (double)all.Count / reader.Channels / reader.SampleRate);
    }

    [Theory]
    [InlineData("sounds/painted.ogg", 0.3, 2)]
    [InlineData("sounds/look-here.ogg", 0.3, 2)]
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

    /// <summary>
    /// Shared by the voice clips and the effects. It decodes in blocks and keeps only running
    /// totals, so a long clip is not held in memory whole.
    /// </summary>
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
        // The count covers every channel, so it is divided by the channels too: 88,200 floats in
        // stereo at 44,100 Hz last one second.
        var seconds = (double)samples / reader.Channels / reader.SampleRate;
        // Comes before the RMS on purpose: a clip with no samples has length 0 and fails here,
        // before the division by samples.
        Assert.InRange(seconds, minSeconds, maxSeconds);
        var rms = Math.Sqrt(sumSquares / samples);
        Assert.True(rms > 0.01, $"{clip} is (nearly) silent: RMS {rms:F4}");
        Assert.True(peak <= 1.0f, $"{clip} clips: peak {peak}");
    }

    [Fact]
    public void TheSixStringTablesHoldTheSameKeysWithWordsInEach()
    {
        // File name to the code that the table must give for itself under "lan", which catches a
        // file copied from another language and left unchanged there.
        var codes = new Dictionary<string, string> { ["hr"] = "HR", ["pt"] = "PT", ["en"] = "EN", ["es"] = "ES", ["fr"] = "FR", ["hu"] = "HU" };
        HashSet<string>? keys = null;
        foreach (var (lang, code) in codes)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content.Strings, lang + ".json")));
            // ToDictionary throws on a key that occurs twice in the file, and GetString throws on
            // a value that is neither text nor null, so both fail the test.
            var table = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
            Assert.Equal(code, table["lan"]);
            Assert.All(table, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), $"{lang}: {kv.Key} is empty"));
            Assert.Contains("female", table.Keys);
            Assert.Contains("male", table.Keys);
            // The first table read sets the keys, and each later one must have exactly the same,
            // neither fewer nor more.
            keys ??= [.. table.Keys];
            Assert.Equal(keys.Order(), table.Keys.Order());
        }
    }

    /// <summary>French sets "!", "?", ";" and ":" off with a space that never breaks, so the mark
    /// never wraps alone onto the next line (the text wrapper breaks only at plain spaces).</summary>
    [Fact]
    public void FrenchPunctuationKeepsItsNoBreakSpace()
    {
        // The pattern finds a mark at the start of a text or after anything but U+00A0 or U+202F.
        // "Bravo!" and "Bravo !" with a plain space are both reported, and so is the second mark
        // of "?!".
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content.Strings, "fr.json")));
        var loose = doc.RootElement.EnumerateObject()
            .Where(p => System.Text.RegularExpressions.Regex.IsMatch(p.Value.GetString()!, "(^|[^\u00A0\u202F])[!?;:]"))
            .Select(p => $"{p.Name}: {p.Value.GetString()}");
        Assert.Equal([], loose);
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
            // Reads the keys off the Text components after one frame. OfType drops the null key of
            // a text that has none.
            asked.UnionWith(s.Engine.AllObjects().SelectMany(o => o.GetComponents<Text>()).Select(t => t.key).OfType<string>());
        }
        // The pop-up's message key is added by hand, so it is checked even if no Text held it
        // during the walk.
        asked.Add(PopUpWindow.MessageKey);
        // Only the session's current table is searched. The test that all six tables share their
        // keys carries the result over to the other languages.
        Assert.Equal([], asked.Where(k => !s.Engine.Localisation.Table.ContainsKey(k)).Order());
    }

    /// <summary>One sheet with every picture on the app's background, for a person to look at (test output, not committed).</summary>
    [Fact]
    public void AContactSheetOfAllTheArtIsWritten()
    {
        var paths = Library.Paths.Order(StringComparer.Ordinal).ToList();
        const int cell = 160;
        const int columns = 14;
        // Rounds up, so a part-filled row gets its space: 100 pictures give 113 / 14 = 8 rows.
        var rows = (paths.Count + columns - 1) / columns;
        // The last row shows the palette: per colour, its base, shade and light side by side.
        using var sheet = new SkiaSharp.SKBitmap(columns * cell, (rows + 1) * cell);
        using var canvas = new SkiaSharp.SKCanvas(sheet);
        canvas.Clear(Drawings.Skia(Library.Background));
        // A picture with a tone that looks like another colour gets a thick frame, to find it at a glance.
        var close = TonesCloseToAnotherColour().Select(line => line[..line.IndexOf(": ", StringComparison.Ordinal)]).ToHashSet();
        using var frame = new SkiaSharp.SKPaint { Color = Drawings.Skia(Library.Ink), Style = SkiaSharp.SKPaintStyle.Stroke, StrokeWidth = 6 };
        for (var i = 0; i < paths.Count; i++)
        {
            // Twelve pixels less than the cell leaves a margin of 6 on each side once the picture
            // is drawn at +6.
            var pixels = Drawings.Svg(Library.SvgText(Library.Load(paths[i])!), cell - 12, cell - 12, false)!;
            // The format must match the bytes from Drawings.Svg, RGBA with straight alpha, or
            // colours and soft edges would come out wrong.
            var info = new SkiaSharp.SKImageInfo(pixels.Width, pixels.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
            using var image = SkiaSharp.SKImage.FromPixelCopy(info, pixels.Rgba);
            // Picture 15 goes to column 1, row 1, with its corner at (166, 166).
            canvas.DrawImage(image, i % columns * cell + 6, i / columns * cell + 6, new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Linear), null);
            if (close.Contains(paths[i]))
            {
                // The stroke is 6 wide and centred 3 pixels inside the cell, so it fills just the
                // margin and hides nothing of a full-size picture.
                canvas.DrawRect(i % columns * cell + 3, i / columns * cell + 3, cell - 6, cell - 6, frame);
            }
        }
        // Each colour takes two cells, so the 14 columns hold seven: the six colours and white.
        // Another colour would need a wider sheet.
        var keys = Colours.Keys.Append(Colours.White).ToList();
        for (var k = 0; k < keys.Count; k++)
        {
            var tones = Library.Palette[keys[k]];
            string[] row = [tones.Base, tones.Shade, tones.Light];
            for (var t = 0; t < row.Length; t++)
            {
                using var fill = new SkiaSharp.SKPaint { Color = Drawings.Skia(row[t]) };
                // Three tones share two cells, 320 / 3 = 106 pixels apart and 98 wide. For the
                // second colour the third tone starts at 320 + 213 + 6 = 539.
                canvas.DrawRect(k * 2 * cell + t * cell * 2 / 3 + 6, rows * cell + 6, cell * 2 / 3 - 8, cell - 12, fill);
            }
        }
        var output = Path.Combine(AppContext.BaseDirectory, "artifacts", "contact-sheet.png");
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        // The block closes the file before its length is read below, so that nothing is still
        // waiting in the stream's buffer.
        using (var file = File.Create(output))
        {
            sheet.Encode(file, SkiaSharp.SKEncodedImageFormat.Png, 90);
        }
        Assert.True(new FileInfo(output).Length > 10_000);
    }
}
