using System.Globalization;
using Duga.Core;
using Duga.Desktop;
using Duga.Platform;
using Duga.Tests.Support;
using Xunit.Abstractions;

namespace Duga.Tests.Content;

/// <summary>
/// Under the simulated colour-vision deficiencies of Machado, Oliveira and Fernandes (2009), at full severity, some
/// pairs of the six colours come close; every such pair must be told apart by its cue shapes.
/// </summary>
public class ColourCueContrastTests(ITestOutputHelper output)
{
    /// <summary>Below this CIEDE2000 difference two colours are taken to be easily confused.</summary>
    private const double Confusable = 10;

    /// <summary>Two cue shapes are told apart when they share less than this part of their ink.</summary>
    private const double MostOverlap = 0.6;

    /// <summary>The published matrices at severity 1.0, applied to linear RGB.</summary>
    private static readonly (string Name, double[,] M)[] Deficiencies =
    [
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritanopia", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    ];

    private static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double ToSrgb(double c)
    {
        c = Math.Clamp(c, 0, 1);
        return c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
    }

    /// <summary>The colour as seen with the deficiency, as sRGB hex.</summary>
    public static string Simulated(string hex, double[,] m)
    {
        var h = hex.TrimStart('#');
        var rgb = new double[3];
        for (var i = 0; i < 3; i++)
        {
            rgb[i] = ToLinear(int.Parse(h.AsSpan(i * 2, 2), NumberStyles.HexNumber) / 255.0);
        }
        var result = "#";
        for (var row = 0; row < 3; row++)
        {
            var v = m[row, 0] * rgb[0] + m[row, 1] * rgb[1] + m[row, 2] * rgb[2];
            result += ((int)Math.Round(ToSrgb(v) * 255)).ToString("X2", CultureInfo.InvariantCulture);
        }
        return result;
    }

    [Fact]
    public void TheSimulationLeavesGreyAloneAndMakesRedAndGreenAlikeForADeuteranope()
    {
        foreach (var (_, m) in Deficiencies)
        {
            Assert.Equal("#808080", Simulated("#808080", m));
        }
        var deutan = Deficiencies[1].M;
        Assert.True(ColourDifference.Between("#FF0000", "#00FF00") > 80);
        Assert.True(ColourDifference.Between(Simulated("#FF0000", deutan), Simulated("#00FF00", deutan)) < ColourDifference.Between("#FF0000", "#00FF00") / 2);
    }

    /// <summary>The ink of a cue's shape: its pixels dark enough to be the shape, not the disc or its ring.</summary>
    private static bool[] Ink(PictureLibrary library, string colour)
    {
        var picture = library.Load(ColourCues.PicturePath(colour))!;
        var pixels = Drawings.Svg(library.SvgText(picture), 128, 128, fill: false);
        var mask = new bool[pixels.Width * pixels.Height];
        for (var i = 0; i < mask.Length; i++)
        {
            int r = pixels.Rgba[i * 4], g = pixels.Rgba[i * 4 + 1], b = pixels.Rgba[i * 4 + 2], a = pixels.Rgba[i * 4 + 3];
            mask[i] = a > 128 && (r + g + b) / 3 < 110;
        }
        return mask;
    }

    private static double Overlap(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (var i = 0; i < a.Length; i++)
        {
            both += a[i] && b[i] ? 1 : 0;
            either += a[i] || b[i] ? 1 : 0;
        }
        return (double)both / either;
    }

    [Fact]
    public void EveryPairTheDeficienciesBringCloseIsToldApartByItsShapes()
    {
        var library = Session.Home().Engine.Pictures;
        var masks = Colours.Keys.ToDictionary(k => k, k => Ink(library, k));
        Assert.All(masks, m => Assert.True(m.Value.Count(x => x) > 128 * 128 / 10, $"the {m.Key} cue has almost no ink"));
        var close = new List<string>();
        var alike = new List<string>();
        foreach (var (name, m) in Deficiencies)
        {
            for (var i = 0; i < Colours.Keys.Count; i++)
            {
                for (var j = i + 1; j < Colours.Keys.Count; j++)
                {
                    string a = Colours.Keys[i], b = Colours.Keys[j];
                    var difference = ColourDifference.Between(Simulated(library.Palette[a].Base, m), Simulated(library.Palette[b].Base, m));
                    var overlap = Overlap(masks[a], masks[b]);
                    output.WriteLine($"{name,-13} {a,-10} {b,-10} CIEDE2000 {difference,5:F1}   shapes overlap {overlap:F2}");
                    if (difference < Confusable)
                    {
                        close.Add($"{name} {a}-{b} {difference:F1}");
                        if (overlap >= MostOverlap)
                        {
                            alike.Add($"{a} and {b} look alike with {name} ({difference:F1}) and their shapes overlap {overlap:F2}");
                        }
                    }
                }
            }
        }
        output.WriteLine("close: " + string.Join("; ", close));
        Assert.Empty(alike);
        // The simulation finds the pairs it is known for; were it wrong, the check above would check nothing.
        Assert.Contains(close, c => c.StartsWith("deuteranopia crvena-zelena", StringComparison.Ordinal));
    }
}
