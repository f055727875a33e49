using System.Globalization;
using System.Xml.Linq;
using Duga.Platform;
using Duga.Progress;

namespace Duga.Tests.Progress;

/// <summary>The bar chart of a colour's days, read back from its picture: each bar must stand for its day's figures.</summary>
public class ProgressChartTests
{
    private static readonly PaletteColour Blue = new("#1E88E5", "#1259A8", "#82C4FF");
    private static readonly DateOnly Today = new(2026, 12, 1);
    private const float W = 600, H = 140;

    private sealed record Bar(double X, double Y, double Width, double Height, string Fill, string Kind)
    {
        public double Foot => Y + Height;
    }

    private sealed record Drawn(BarChart Chart, List<Bar> Bars, List<double> Gridlines, double Baseline, XElement Svg);

    private static double N(XElement e, string name) => double.Parse((string)e.Attribute(name)!, CultureInfo.InvariantCulture);

    private static Drawn Draw(params (double Total, double Part)[] days) => Draw(days, CultureInfo.GetCultureInfo("hr"));

    /// <summary>The chart's bars, its gridlines' heights and its baseline's, read from its SVG.</summary>
    private static Drawn Draw((double Total, double Part)[] days, CultureInfo culture, ChartStyle? style = null)
    {
        var chart = ProgressChart.Draw(days, style ?? ProgressChart.For(Blue), W, H, Today, culture, v => v.ToString(CultureInfo.InvariantCulture));
        var svg = XDocument.Parse(chart.Svg).Root!;
        Assert.Equal($"0 0 {W} {H}", (string?)svg.Attribute("viewBox"));
        double Level(XElement path)
        {
            var d = System.Text.RegularExpressions.Regex.Match((string)path.Attribute("d")!, @"^M([0-9.]+) ([0-9.]+) H([0-9.]+)$");
            Assert.True(d.Success, (string?)path.Attribute("d"));
            Assert.Equal(W - ProgressChart.RightRoom, double.Parse(d.Groups[3].Value, CultureInfo.InvariantCulture));
            return double.Parse(d.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        var paths = svg.Elements().Where(e => e.Name.LocalName == "path").ToList();
        var baseline = Level(Assert.Single(paths, p => (string?)p.Attribute("class") == "base"));
        var grid = paths.Where(p => (string?)p.Attribute("class") == "grid").Select(Level).ToList();
        var bars = svg.Elements().Where(e => e.Name.LocalName == "rect")
            .Select(e => new Bar(N(e, "x"), N(e, "y"), N(e, "width"), N(e, "height"), (string)e.Attribute("fill")!, (string)e.Attribute("class")!)).ToList();
        return new(chart, bars, grid, baseline, svg);
    }

    [Fact]
    public void EachDayIsAStackOfItsRightTriesSolidUnderTheRestHatchedAsTallAsItsTries()
    {
        var drawn = Draw((0, 0), (8, 2), (4, 4), (1, 0));
        var bars = drawn.Bars;
        // The empty day draws nothing, nor does the part of a day with no right try or with nothing but right tries.
        Assert.Equal([("rest", "url(#hatch)"), ("part", Blue.Base), ("part", Blue.Base), ("rest", "url(#hatch)")], bars.Select(b => (b.Kind, b.Fill)));
        var (rest8, right2, right4, rest1) = (bars[0], bars[1], bars[2], bars[3]);
        // One foot for every bar, on the baseline; heights in proportion to the figures.
        Assert.All([right2, right4, rest1], b => Assert.Equal(right2.Foot, b.Foot, 1));
        Assert.InRange(drawn.Baseline, right2.Foot, right2.Foot + 2);
        Assert.True(rest8.Y >= 0, "the tallest bar leaves the picture");
        Assert.Equal(right2.Height * 3, rest8.Height, 0.3);
        Assert.Equal(rest8.Foot, right2.Y, 0.1);
        Assert.Equal(right2.Height * 2, right4.Height, 0.3);
        Assert.Equal(right2.Height / 2, rest1.Height, 0.3);
        // The two parts of a day stand in one column.
        Assert.Equal((rest8.X, rest8.Width), (right2.X, right2.Width));
        // Days left to right in the order given, apart from each other, over the width right of the values.
        var slot = (W - ProgressChart.ValueRoom - ProgressChart.RightRoom) / 4.0;
        foreach (var (bar, day) in new[] { (rest8, 1), (right4, 2), (rest1, 3) })
        {
            Assert.Equal(ProgressChart.ValueRoom + slot * day + slot / 2, bar.X + bar.Width / 2, 0.2);
            Assert.InRange(bar.Width, slot / 2, slot - 1);
        }
    }

    [Fact]
    public void ADayOfOneTryAmongBusyDaysStaysVisibleAndThePartNeverOutgrowsTheDay()
    {
        var bars = Draw((1000, 0), (1, 1)).Bars;
        var (busy, small) = (bars[0], bars[1]);
        Assert.True(small.Height >= 3, $"a day of one try is {small.Height} px tall");
        Assert.True(small.Height < busy.Height / 10, $"a day of one try is {small.Height} px tall beside {busy.Height} px");
        // More right than tries (the minutes chart gives both alike) shows the day's height, no more, all solid.
        var two = Draw((3, 7), (6, 0)).Bars;
        var (odd, full) = (two[0], two[1]);
        Assert.Equal(("part", "rest"), (odd.Kind, full.Kind));
        Assert.Equal(full.Height / 2, odd.Height, 0.2);
    }

    [Fact]
    public void AChartOfThirtyDaysKeepsEveryBarApartAndInsideThePicture()
    {
        var days = Enumerable.Range(1, ProgressSummary.ChartDays).Select(d => ((double)d, 0.0)).ToArray();
        var bars = Draw(days).Bars;
        Assert.Equal(ProgressSummary.ChartDays, bars.Count);
        for (var i = 1; i < bars.Count; i++)
        {
            Assert.True(bars[i].X >= bars[i - 1].X + bars[i - 1].Width, $"bar {i} overlaps the one before it");
            Assert.True(bars[i].Height > bars[i - 1].Height, $"bar {i} is no taller than a smaller day");
        }
        Assert.True(bars[0].X >= ProgressChart.ValueRoom && bars[^1].X + bars[^1].Width <= W - ProgressChart.RightRoom, "a bar leaves the picture or runs under the values");
        Assert.Empty(Draw().Bars);
    }

    /// <summary>The largest day's tries, the round step and how many gridlines of it reach that day.</summary>
    public static TheoryData<double, int, int> Scales => new()
    {
        { 0, 1, 1 },
        { 1, 1, 1 },
        { 3, 1, 3 },
        { 4, 2, 2 },
        { 7, 5, 2 },
        { 10, 5, 2 },
        { 13, 5, 3 },
        { 16, 10, 2 },
        { 250, 100, 3 },
        { 0.4, 1, 1 },
        { double.PositiveInfinity, 500_000_000, 2 },
        { double.NaN, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void TheScaleIsAFewRoundGridlinesThatJustReachTheLargestDayWithTheirValuesBeside(double max, int step, int lines)
    {
        Assert.Equal(new ChartScale(step, lines), ChartScale.For(max, ProgressChart.MaxGridlines));
        var drawn = Draw((max, 0), (0, 0));
        Assert.Equal([.. Enumerable.Range(1, lines).Select(i => (i * step).ToString(CultureInfo.InvariantCulture))], drawn.Chart.Values.Select(v => v.Text));
        Assert.Equal(lines, drawn.Gridlines.Count);
        // Each value stands at its own gridline, left of the bars, and the gridlines climb evenly from the baseline.
        Assert.Equal(drawn.Gridlines, drawn.Chart.Values.Select(v => (double)v.Y), new Close(0.1));
        Assert.All(drawn.Chart.Values, v => Assert.True(v.X <= ProgressChart.ValueRoom, $"the value {v.Text} stands over the bars"));
        for (var i = 0; i < lines; i++)
        {
            Assert.Equal((i + 1) * (drawn.Baseline - 1 - drawn.Gridlines[0]), drawn.Baseline - 1 - drawn.Gridlines[i], 0.3);
        }
        // A day of the top value reaches the top gridline; the largest day never passes it.
        var top = Draw((step * lines, 0), (max, 0));
        Assert.Equal(top.Gridlines[^1], top.Bars[0].Y, 0.2);
        if (max > 0)
        {
            Assert.True(top.Bars[1].Y >= top.Gridlines[^1] - 0.2, $"a day of {max} rises over the top gridline");
        }
    }

    /// <summary>How many days a chart holds, with or without a gap of days not played, and which of them carry a date.</summary>
    public static TheoryData<int, int[], int[]> Axes => new()
    {
        { 1, [0], [0] },
        { 7, [0, 1, 2, 3, 4, 5, 6], [0, 2, 4, 6] },
        { 14, [0, 13], [6, 13] },
        { 30, [.. Enumerable.Range(0, 30)], [1, 8, 15, 22, 29] },
        // A fortnight of nothing in the middle: no bar for it, and the dates stand where they always do.
        { 30, [0, 1, 2, 3, 18, 19, 20, 29], [1, 8, 15, 22, 29] },
        { 30, [], [1, 8, 15, 22, 29] },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void TheDayAxisWritesAFewDatesEndingWithTodayUnderTheirOwnBars(int span, int[] played, int[] dated)
    {
        var days = Enumerable.Range(0, span).Select(i => played.Contains(i) ? (3.0, 1.0) : (0.0, 0.0)).ToArray();
        var drawn = Draw(days, CultureInfo.GetCultureInfo("hr"));
        Assert.Equal(dated, DayAxis.Ticks(span, ProgressChart.MaxDates));
        Assert.Equal([.. dated.Select(i => DayAxis.Short(Today.AddDays(i - span + 1), CultureInfo.GetCultureInfo("hr")))], drawn.Chart.Dates.Select(d => d.Text));
        Assert.Equal("1. 12.", drawn.Chart.Dates[^1].Text);
        // Every played day has its bar (two parts), every other day none; a date stands under its day's column.
        Assert.Equal(played.Length * 2, drawn.Bars.Count);
        var slot = (W - ProgressChart.ValueRoom - ProgressChart.RightRoom) / span;
        Assert.Equal([.. dated.Select(i => ProgressChart.ValueRoom + slot * (i + 0.5))], drawn.Chart.Dates.Select(d => (double)d.X), new Close(0.1));
        foreach (var i in played)
        {
            Assert.Contains(drawn.Bars, b => Math.Abs(b.X + b.Width / 2 - (ProgressChart.ValueRoom + slot * (i + 0.5))) < 0.1);
        }
        Assert.All(drawn.Chart.Dates, d => Assert.Equal(H, d.Y));
    }

    private sealed class Close(double within) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= within;

        public int GetHashCode(double d) => 0;
    }

    /// <summary>The app's languages as the app writes their dates: 12 March, and the first of December.</summary>
    [Theory]
    [InlineData("hr", "12. 3.", "1. 12.")]
    [InlineData("en", "12/3", "1/12")]
    [InlineData("hu", "3. 12.", "12. 1.")]
    [InlineData("pt", "12/3", "1/12")]
    [InlineData("es", "12/3", "1/12")]
    [InlineData("fr", "12/3", "1/12")]
    public void DatesAreDayAndMonthInTheLanguagesOwnOrderWithoutTheYear(string language, string march12, string december1)
    {
        var words = new Localisation(Path.Combine(ContentPaths.Default().Root, "strings"), new PreferenceStore());
        words.SetLanguage(language);
        Assert.Equal(march12, DayAxis.Short(new DateOnly(2026, 3, 12), words.Culture));
        Assert.Equal(december1, DayAxis.Short(Today, words.Culture));
        Assert.DoesNotContain("26", DayAxis.Short(new DateOnly(2026, 11, 9), words.Culture));
    }

    /// <summary>WCAG 2 relative luminance of an sRGB colour written #RRGGBB.</summary>
    private static double Luminance(string hex)
    {
        double C(int at)
        {
            var c = int.Parse(hex.AsSpan(1 + at * 2, 2), NumberStyles.HexNumber) / 255.0;
            return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * C(0) + 0.7152 * C(1) + 0.0722 * C(2);
    }

    private static double Contrast(string a, string b)
    {
        var (x, y) = (Luminance(a), Luminance(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    public static TheoryData<string> Colours => [.. Duga.Core.Colours.Keys];

    /// <summary>
    /// What carries meaning in a chart, read from its picture, for every colour of the palette the app ships: the
    /// bars' edges (how many tries) against the card and the page behind it, and the hatching (not right first time)
    /// against its own ground. Each needs the 3:1 of non-text contrast; the bars' fill alone need not, as yellow
    /// on white cannot have it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Colours))]
    public void TheBarsEdgesAndTheirHatchingStandOutFromThePageByThreeToOne(string colour)
    {
        var pictures = new PictureLibrary(Path.Combine(ContentPaths.Default().Root, "art"));
        var style = ProgressChart.For(pictures.Palette[colour]);
        foreach (var svg in new[] { Draw([(4, 1), (3, 3), (2, 0)], CultureInfo.InvariantCulture, style).Svg, XDocument.Parse(ProgressChart.Legend(style, hatched: true)).Root! })
        {
            XNamespace ns = "http://www.w3.org/2000/svg";
            var pattern = svg.Descendants(ns + "pattern").Single();
            var ground = (string)pattern.Element(ns + "rect")!.Attribute("fill")!;
            var hatch = (string)pattern.Element(ns + "path")!.Attribute("stroke")!;
            var bars = svg.Elements(ns + "rect").ToList();
            Assert.NotEmpty(bars);
            Assert.Contains(bars, b => (string?)b.Attribute("fill") == "url(#hatch)");
            foreach (var edge in bars.Select(b => (string)b.Attribute("stroke")!).Distinct())
            {
                foreach (var behind in new[] { Palette.Card, pictures.Background })
                {
                    Assert.True(Contrast(edge, behind) >= 3, $"{colour}: the bars' edge {edge} on {behind} is {Contrast(edge, behind):0.00}:1");
                }
            }
            Assert.True(Contrast(hatch, ground) >= 3, $"{colour}: the hatching {hatch} on {ground} is {Contrast(hatch, ground):0.00}:1");
            // The solid part is the colour itself, told from the hatched rest by the hatching, not by lightness.
            Assert.DoesNotContain(bars, b => (string?)b.Attribute("fill") == ground);
        }
        Assert.Equal(pictures.Palette[colour].Base, style.Fill);
    }

    [Fact]
    public void ContrastIsWorkedOutAsTheGuidelinesDo()
    {
        Assert.Equal(21, Contrast("#000000", "#FFFFFF"), 2);
        Assert.Equal(1, Contrast("#FDD835", "#FDD835"), 2);
        // Yellow on white, the case the dark edge is for, is far from 3:1.
        Assert.InRange(Contrast("#FDD835", "#FFFFFF"), 1.3, 1.5);
        Assert.Equal(4.54, Contrast("#767676", "#FFFFFF"), 2);
    }
}
