using Duga.Platform;
using Duga.Progress;
using SkiaSharp;
using Svg.Skia;

namespace Duga.Desktop;

/// <summary>
/// Prints the progress report on two A4 pages with the app's own font and charts, as vector drawing (the charts
/// stay sharp at any zoom): the figures per colour on the first page, the time played and the mix-ups on the second.
/// </summary>
public sealed class PdfReport : IReportPrinter
{
    private const float PageWidth = 595, PageHeight = 842, Margin = 48;
    private static readonly SKColor Ink = SKColor.Parse(Palette.Ink);
    private static readonly SKColor Rule = SKColor.Parse(Palette.Ink).WithAlpha(60);

    // Loaded at the first report: the drawing library stays unloaded at start when every picture is kept drawn.
    private readonly Lazy<SKTypeface> regular = new(() => SKTypeface.FromFile(ContentPaths.Default().Font) ?? SKTypeface.Default);
    private readonly Lazy<SKTypeface> bold = new(() => SKTypeface.FromFile(ContentPaths.Default().BoldFont) ?? SKTypeface.Default);

    public void Print(ProgressReport report, Stream pdf)
    {
        using var document = SKDocument.CreatePdf(pdf, new SKDocumentPdfMetadata { Title = report.Title, Creator = "Duga", Producer = "Duga" });
        FirstPage(document.BeginPage(PageWidth, PageHeight), report);
        document.EndPage();
        SecondPage(document.BeginPage(PageWidth, PageHeight), report);
        document.EndPage();
        document.Close();
    }

    private void FirstPage(SKCanvas canvas, ProgressReport r)
    {
        var y = Margin + 20;
        Text(canvas, r.Title, Margin, y, 22, bold: true);
        y += 22;
        Text(canvas, r.Period, Margin, y, 12);
        y += 28;
        Legend(canvas, r, Margin, y);
        y += 16;
        // Columns: name and verdict, then heard and right first time over 7 days, 30 days and in all.
        float[] at = [250, 290, 330, 400, 450, 500];
        Text(canvas, r.HeardLabel, at[0] - 6, y, 9, bold: true);
        Text(canvas, r.RightFirstLabel, at[3] - 6, y, 9, bold: true);
        y += 14;
        for (var i = 0; i < 6; i++)
        {
            Text(canvas, r.Columns[i % 3], at[i], y, 8);
        }
        y += 10;
        foreach (var c in r.Colours)
        {
            Line(canvas, y);
            y += 18;
            Text(canvas, c.Name, Margin, y, 13, bold: true);
            Text(canvas, c.Verdict, Margin, y + 15, 10);
            Text(canvas, c.ShownPainted, at[0] - 6, y + 15, 9);
            for (var i = 0; i < 3; i++)
            {
                Text(canvas, c.Heard[i], at[i], y, 12, bold: true);
                Text(canvas, c.RightFirst[i], at[3 + i], y, 12, bold: true);
            }
            // Across the page under the figures, the same chart as on the screen with its values and dates.
            y += 22 + Chart(canvas, c.Chart, Margin, y + 22, PageWidth - 2 * Margin);
            y += 8;
        }
        Line(canvas, y);
        Footer(canvas, r);
    }

    private void SecondPage(SKCanvas canvas, ProgressReport r)
    {
        var y = Margin + 20;
        Text(canvas, r.TimeLabel, Margin, y, 16, bold: true);
        y += 22;
        for (var i = 0; i < 3; i++)
        {
            Text(canvas, r.Columns[i], Margin + i * 120, y, 9);
            Text(canvas, r.Minutes[i], Margin + i * 120, y + 16, 12, bold: true);
        }
        y += 26;
        y += Chart(canvas, r.MinutesChart, Margin, y, PageWidth - 2 * Margin) + 36;
        Text(canvas, r.MixUpsTitle, Margin, y, 16, bold: true);
        y += 24;
        const float nameWidth = 110;
        var cell = (PageWidth - 2 * Margin - nameWidth) / r.ColourNames.Count;
        for (var j = 0; j < r.ColourNames.Count; j++)
        {
            Centred(canvas, r.ColourNames[j], Margin + nameWidth + (j + 0.5f) * cell, y, 8, bold: true, width: cell - 4);
        }
        y += 8;
        for (var i = 0; i < r.ColourNames.Count; i++)
        {
            Line(canvas, y);
            y += 16;
            Text(canvas, r.ColourNames[i], Margin, y, 10, bold: true, width: nameWidth - 6);
            for (var j = 0; j < r.ColourNames.Count; j++)
            {
                var n = r.MixUps[i][j];
                Centred(canvas, i == j ? "·" : n == 0 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture), Margin + nameWidth + (j + 0.5f) * cell, y, 11, bold: true, width: cell);
            }
            y += 6;
        }
        Line(canvas, y);
        y += 24;
        Paragraph(canvas, r.MixUpsLine, Margin, y, PageWidth - 2 * Margin, 11);
        Footer(canvas, r);
    }

    private void Footer(SKCanvas canvas, ProgressReport r) => Paragraph(canvas, r.Footer, Margin, PageHeight - Margin, PageWidth - 2 * Margin, 8);

    private static void Line(SKCanvas canvas, float y)
    {
        using var paint = new SKPaint { Color = Rule, StrokeWidth = 0.8f, IsAntialias = true };
        canvas.DrawLine(Margin, y, PageWidth - Margin, y, paint);
    }

    /// <summary>
    /// A chart the page's width, its values at its left and its dates under it, as the page shows it; gives the
    /// height it took, dates included.
    /// </summary>
    private float Chart(SKCanvas canvas, BarChart? chart, float x, float y, float width)
    {
        if (chart is null)
        {
            return 0;
        }
        var scale = width / chart.Width;
        Svg(canvas, chart.Svg, x, y, scale);
        foreach (var v in chart.Values)
        {
            Text(canvas, v.Text, x + v.X * scale - Measure(v.Text, 6.5f), y + v.Y * scale + 2.3f, 6.5f);
        }
        foreach (var d in chart.Dates)
        {
            Centred(canvas, d.Text, x + d.X * scale, y + chart.Height * scale + 8, 7, bold: false, width: 40);
        }
        return chart.Height * scale + 10;
    }

    /// <summary>What the bars' solid and hatched parts mean, in the words of the page.</summary>
    private void Legend(SKCanvas canvas, ProgressReport r, float x, float y)
    {
        Svg(canvas, ProgressChart.Legend(ProgressChart.Time, hatched: false), x, y - 8, 9 / 26f);
        Text(canvas, r.RightFirstLabel, x + 13, y, 8);
        var next = x + 13 + Measure(r.RightFirstLabel, 8) + 16;
        Svg(canvas, ProgressChart.Legend(ProgressChart.Time, hatched: true), next, y - 8, 9 / 26f);
        Text(canvas, r.RestLabel, next + 13, y, 8);
    }

    private static void Svg(SKCanvas canvas, string svgText, float x, float y, float scale)
    {
        using var svg = new SKSvg();
        if (svg.FromSvg(svgText) is not { } picture || picture.CullRect.Width <= 0)
        {
            return;
        }
        canvas.Save();
        canvas.Translate(x, y);
        canvas.Scale(scale);
        canvas.DrawPicture(picture);
        canvas.Restore();
    }

    private float Measure(string text, float size)
    {
        using var font = new SKFont(regular.Value, size);
        return font.MeasureText(text);
    }

    /// <summary>Text centred on <paramref name="centre"/>, shrunk to the width when it is longer.</summary>
    private void Centred(SKCanvas canvas, string text, float centre, float y, float size, bool bold, float width)
    {
        using var font = new SKFont(bold ? this.bold.Value : regular.Value, size);
        var measured = Math.Min(font.MeasureText(text), width);
        Text(canvas, text, centre - measured / 2, y, size, bold, width);
    }

    private void Text(SKCanvas canvas, string text, float x, float y, float size, bool bold = false, float width = float.MaxValue)
    {
        using var font = new SKFont(bold ? this.bold.Value : regular.Value, size);
        using var paint = new SKPaint { Color = Ink, IsAntialias = true };
        // A name too long for its column is drawn smaller rather than over the next one.
        var measured = font.MeasureText(text);
        if (measured > width)
        {
            font.Size = size * width / measured;
        }
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, paint);
    }

    private void Paragraph(SKCanvas canvas, string text, float x, float y, float width, float size)
    {
        using var font = new SKFont(regular.Value, size);
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && font.MeasureText(candidate) > width)
            {
                Text(canvas, line, x, y, size);
                y += size * 1.4f;
                candidate = word;
            }
            line = candidate;
        }
        if (line.Length > 0)
        {
            Text(canvas, line, x, y, size);
        }
    }
}
