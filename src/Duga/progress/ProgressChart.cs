using System.Globalization;
using System.Text;
using Duga.Platform;

namespace Duga.Progress;

/// <summary>A word of a chart and where it stands, in the chart's own units (x right, y down, as in its SVG).</summary>
public sealed record ChartLabel(string Text, float X, float Y);

/// <summary>
/// A chart as both painters need it: its shapes as SVG (drawn by the same picture path as the app's art, and into
/// the report), and its words apart, for each painter to write in its own font. <see cref="Values"/> stand at the
/// right edge of their text, level with their gridline; <see cref="Dates"/> are centred under their day's bar.
/// </summary>
public sealed record BarChart(float Width, float Height, string Svg, IReadOnlyList<ChartLabel> Values, IReadOnlyList<ChartLabel> Dates);

/// <summary>How a chart's bars look: the solid part's fill and the dark edge around every part.</summary>
public sealed record ChartStyle(string Fill, string Edge, string Ground);

/// <summary>
/// A bar chart of the last days, one bar a day on a scale of a few round gridlines. A day is a stack: the part that
/// counts (right first time) solid in the colour at the foot, the rest above it hatched on the card's white, both
/// with a dark edge, so the split reads for every colour, yellow too, and not by lightness alone. A day without play
/// has no bar at all.
/// </summary>
public static class ProgressChart
{
    /// <summary>A colour's chart in canvas units: wide enough for 30 bars of at least 12 window pixels at 1024x768.</summary>
    public static readonly (float W, float H) ColourSize = (975, 86);

    /// <summary>The time played's chart, along the whole of its card under the figures.</summary>
    public static readonly (float W, float H) TimeSize = (1150, 62);

    /// <summary>The room at the left for the gridlines' values.</summary>
    public const float ValueRoom = 64;
    /// <summary>The room at the right, so that the date under the last day stays on the chart's width.</summary>
    public const float RightRoom = 24;
    public const float BarShare = 0.78f;
    public const int MaxGridlines = 3;
    public const int MaxDates = 5;
    private const float Pad = 8;
    private const float MinBar = 4;

    /// <summary>The colour charts' look: the colour's base, ink edges, the card's white under the hatching.</summary>
    public static ChartStyle For(PaletteColour colour) => new(colour.Base, Palette.Ink, Palette.Card);

    /// <summary>The time played: no split, the charts' own colour.</summary>
    public static readonly ChartStyle Time = new(Palette.ChartBar, Palette.ChartOutline, Palette.Card);

    /// <summary>The hatching: dark lines this far apart and this thick, at 45 degrees.</summary>
    public const float HatchGap = 7;
    public const float HatchLine = 2.5f;

    public static BarChart Draw(
        IReadOnlyList<(double Total, double Part)> days, ChartStyle style, float width, float height,
        DateOnly lastDay, CultureInfo culture, Func<int, string> value, int gridlines = MaxGridlines)
    {
        var scale = ChartScale.For(days.Count == 0 ? 0 : days.Max(d => d.Total), gridlines);
        var (top, bottom) = (Pad, height - 2);
        float Y(double v) => (float)(bottom - v / scale.Top * (bottom - top));
        var slot = (width - ValueRoom - RightRoom) / Math.Max(1, days.Count);
        var bar = slot * BarShare;
        float Centre(int i) => ValueRoom + (i + 0.5f) * slot;

        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {width:0.#} {height:0.#}\" width=\"{width:0.#}\" height=\"{height:0.#}\">");
        svg.Append(Hatch(style));
        var values = new List<ChartLabel>();
        foreach (var v in scale.Values)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<path class=\"grid\" d=\"M{ValueRoom - 4:0.#} {Y(v):0.#} H{width - RightRoom:0.#}\" stroke=\"{Palette.Ink}\" stroke-opacity=\"0.3\" stroke-width=\"1.5\"/>");
            values.Add(new(value(v), ValueRoom - 8, Y(v)));
        }
        for (var i = 0; i < days.Count; i++)
        {
            // No bar for a day without play, nor for a figure that is not one; none taller than the scale.
            var total = Math.Min(days[i].Total, scale.Top);
            var part = Math.Min(days[i].Part, total);
            if (!(total > 0))
            {
                continue;
            }
            var x = Centre(i) - bar / 2;
            var full = Math.Max(MinBar, bottom - Y(total));
            var solid = part <= 0 ? 0 : Math.Max(MinBar, bottom - Y(part));
            if (full - solid >= 0.5f)
            {
                Rect(svg, x, bottom - full, bar, full - solid, "url(#hatch)", style.Edge, "rest");
            }
            if (solid > 0)
            {
                Rect(svg, x, bottom - solid, bar, solid, style.Fill, style.Edge, "part");
            }
        }
        svg.Append(CultureInfo.InvariantCulture, $"<path class=\"base\" d=\"M{ValueRoom - 4:0.#} {bottom + 1:0.#} H{width - RightRoom:0.#}\" stroke=\"{Palette.Ink}\" stroke-width=\"2\" stroke-opacity=\"0.6\"/>");
        svg.Append("</svg>");
        var dates = DayAxis.Ticks(days.Count, MaxDates)
            .Select(i => new ChartLabel(DayAxis.Short(lastDay.AddDays(i - (days.Count - 1)), culture), Centre(i), height))
            .ToList();
        return new(width, height, svg.ToString(), values, dates);
    }

    /// <summary>A small square of a bar's solid or hatched part, for the legend.</summary>
    public static string Legend(ChartStyle style, bool hatched) =>
        string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 26 26\" width=\"26\" height=\"26\">{Hatch(style)}" +
            $"<rect x=\"1\" y=\"1\" width=\"24\" height=\"24\" fill=\"{(hatched ? "url(#hatch)" : style.Fill)}\" stroke=\"{style.Edge}\" stroke-width=\"2\"/></svg>");

    private static string Hatch(ChartStyle style) => string.Create(CultureInfo.InvariantCulture,
        $"<defs><pattern id=\"hatch\" patternUnits=\"userSpaceOnUse\" width=\"{HatchGap}\" height=\"{HatchGap}\" patternTransform=\"rotate(45)\">" +
        $"<rect width=\"{HatchGap}\" height=\"{HatchGap}\" fill=\"{style.Ground}\"/><path d=\"M0 0 V{HatchGap}\" stroke=\"{style.Edge}\" stroke-width=\"{HatchLine}\"/></pattern></defs>");

    private static void Rect(StringBuilder svg, float x, float y, float w, float h, string fill, string edge, string kind) =>
        svg.Append(CultureInfo.InvariantCulture,
            $"<rect class=\"{kind}\" x=\"{x:0.##}\" y=\"{y:0.##}\" width=\"{w:0.##}\" height=\"{h:0.##}\" fill=\"{fill}\" stroke=\"{edge}\" stroke-width=\"2\"/>");
}
