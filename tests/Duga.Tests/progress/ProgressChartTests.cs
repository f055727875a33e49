using System.Globalization;
using System.Xml.Linq;
using Duga.Platform;
using Duga.Progress;

namespace Duga.Tests.Progress;

/// <summary>The bar chart of a colour's days, read back from its picture: each bar must stand for its day's figures.</summary>
public class ProgressChartTests
{
    private static readonly PaletteColour Blue = new("#1E88E5", "#1259A8", "#82C4FF");

    private sealed record Bar(double X, double Y, double Width, double Height, string Fill)
    {
        public double Foot => Y + Height;
    }

    private static List<Bar> Bars(params (double Total, double Part)[] days) => Bars(days, out _);

    /// <summary>The bars, and the height at which the baseline is drawn across the whole chart.</summary>
    private static List<Bar> Bars((double Total, double Part)[] days, out double baseline)
    {
        var svg = XDocument.Parse(ProgressChart.Bars(days, Blue, Palette.Ink)).Root!;
        Assert.Equal($"0 0 {ProgressChart.Width} {ProgressChart.Height}", (string?)svg.Attribute("viewBox"));
        var line = Assert.Single(svg.Elements(), e => e.Name.LocalName == "path");
        var d = System.Text.RegularExpressions.Regex.Match((string)line.Attribute("d")!, @"^M0 ([0-9.]+) H([0-9.]+)$");
        Assert.True(d.Success, (string?)line.Attribute("d"));
        Assert.Equal(ProgressChart.Width, double.Parse(d.Groups[2].Value, CultureInfo.InvariantCulture));
        baseline = double.Parse(d.Groups[1].Value, CultureInfo.InvariantCulture);
        double N(XElement e, string name) => double.Parse((string)e.Attribute(name)!, CultureInfo.InvariantCulture);
        return [.. svg.Elements().Where(e => e.Name.LocalName == "rect").Select(e => new Bar(N(e, "x"), N(e, "y"), N(e, "width"), N(e, "height"), (string)e.Attribute("fill")!))];
    }

    [Fact]
    public void EachDayHasABarAsTallAsItsTriesWithTheRightOnesInTheFullColour()
    {
        var bars = Bars([(0, 0), (8, 2), (4, 4), (1, 0)], out var baseline);
        // The empty day and the part of a day with no right try draw nothing.
        Assert.Equal([Blue.Light, Blue.Base, Blue.Light, Blue.Base, Blue.Light], bars.Select(b => b.Fill));
        var (all8, right2, all4, right4, all1) = (bars[0], bars[1], bars[2], bars[3], bars[4]);
        // One baseline for every bar; heights in proportion to the figures.
        Assert.All(bars, b => Assert.Equal(bars[0].Foot, b.Foot, 1));
        Assert.True(bars[0].Foot <= ProgressChart.Height && all8.Y >= 0, "the tallest bar leaves the picture");
        // The baseline runs along the bars' foot, not through them.
        Assert.InRange(baseline, bars[0].Foot, bars[0].Foot + 2);
        Assert.Equal(all8.Height / 4, right2.Height, 0.2);
        Assert.Equal(all8.Height / 2, all4.Height, 0.2);
        Assert.Equal(all4.Height, right4.Height, 0.2);
        Assert.Equal(all8.Height / 8, all1.Height, 0.2);
        // The full-colour part lies over its own day's bar.
        Assert.Equal((all8.X, all8.Width), (right2.X, right2.Width));
        Assert.Equal((all4.X, all4.Width), (right4.X, right4.Width));
        // Days left to right in the order given, apart from each other, over the whole width.
        var step = ProgressChart.Width / 4.0;
        foreach (var (bar, day) in new[] { (all8, 1), (all4, 2), (all1, 3) })
        {
            Assert.Equal(step * day + step / 2, bar.X + bar.Width / 2, 0.2);
            Assert.InRange(bar.Width, step / 2, step - 1);
        }
    }

    [Fact]
    public void ADayOfOneTryAmongBusyDaysStaysVisibleAndThePartNeverOutgrowsTheDay()
    {
        var bars = Bars((1000, 0), (1, 1));
        var (busy, small, smallRight) = (bars[0], bars[1], bars[2]);
        Assert.True(small.Height >= 3, $"a day of one try is {small.Height} px tall");
        Assert.True(small.Height < busy.Height / 10, $"a day of one try is {small.Height} px tall beside {busy.Height} px");
        Assert.Equal(small.Height, smallRight.Height, 0.2);
        // More right than tries (the minutes chart gives both alike) shows the day's height, no more.
        var two = Bars((3, 7), (6, 0));
        var (odd, oddPart, full) = (two[0], two[1], two[2]);
        Assert.Equal(full.Height / 2, odd.Height, 0.2);
        Assert.Equal(odd.Height, oddPart.Height, 0.2);
        Assert.Equal(odd.Y, oddPart.Y, 0.2);
    }

    [Fact]
    public void AChartOfThirtyDaysKeepsEveryBarApartAndInsideThePicture()
    {
        var days = Enumerable.Range(1, ProgressSummary.ChartDays).Select(d => ((double)d, 0.0)).ToArray();
        var bars = Bars(days);
        Assert.Equal(ProgressSummary.ChartDays, bars.Count);
        for (var i = 1; i < bars.Count; i++)
        {
            Assert.True(bars[i].X >= bars[i - 1].X + bars[i - 1].Width, $"bar {i} overlaps the one before it");
            Assert.True(bars[i].Height > bars[i - 1].Height, $"bar {i} is no taller than a smaller day");
        }
        Assert.True(bars[0].X >= 0 && bars[^1].X + bars[^1].Width <= ProgressChart.Width, "a bar leaves the picture");
        Assert.Empty(Bars());
    }
}
