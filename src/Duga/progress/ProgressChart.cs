using System.Globalization;
using System.Text;
using Duga.Platform;

namespace Duga.Progress;

/// <summary>
/// A small bar chart as SVG text, drawn by the same picture path as the app's art: one bar a day, its full height
/// in the light shade and the part that counts (right first time) in the full colour over it. No text in it.
/// </summary>
public static class ProgressChart
{
    public const int Width = 600;
    public const int Height = 140;
    private const int Bottom = 126;
    private const int Top = 14;

    public static string Bars(IReadOnlyList<(double Total, double Part)> days, PaletteColour colour, string ink)
    {
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\">");
        var max = Math.Max(1, days.Count == 0 ? 0 : days.Max(d => d.Total));
        var step = (double)Width / Math.Max(1, days.Count);
        var bar = Math.Max(2, step * 0.7);
        for (var i = 0; i < days.Count; i++)
        {
            var x = i * step + (step - bar) / 2;
            Bar(svg, x, bar, days[i].Total / max, colour.Light, colour.Shade);
            Bar(svg, x, bar, Math.Min(days[i].Part, days[i].Total) / max, colour.Base, colour.Shade);
        }
        svg.Append(CultureInfo.InvariantCulture, $"<path d=\"M0 {Bottom + 1} H{Width}\" stroke=\"{ink}\" stroke-width=\"3\" stroke-opacity=\"0.35\" stroke-linecap=\"round\"/>");
        svg.Append("</svg>");
        return svg.ToString();
    }

    private static void Bar(StringBuilder svg, double x, double width, double share, string fill, string outline)
    {
        if (share <= 0)
        {
            return;
        }
        var h = Math.Max(4, share * (Bottom - Top));
        svg.Append(CultureInfo.InvariantCulture,
            $"<rect x=\"{x:0.#}\" y=\"{Bottom - h:0.#}\" width=\"{width:0.#}\" height=\"{h:0.#}\" rx=\"{Math.Min(width / 3, 6):0.#}\" fill=\"{fill}\" stroke=\"{outline}\" stroke-width=\"2\"/>");
    }
}
