/*
 * Builds Markdown text from benchmark rows and from a JSON description of the machine. The table
 * takes each row's median and verdict from the row itself and works out only the range here. Both
 * public methods return strings, so saving them is up to the caller.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Duga.Bench;

/// <summary>The results as Markdown.</summary>
public static class Report
{
    public static string Markdown(IReadOnlyList<Row> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| group | figure | median | min – max | runs | target | met? |");
        sb.AppendLine("|---|---|---:|---:|---:|---|---|");
        foreach (var r in rows)
        {
            // Handled first because Min and Max throw on an empty list; the reason for the gap
            // takes the place of the verdict.
            if (r.Values.Count == 0)
            {
                sb.AppendLine(CultureInfo.InvariantCulture, $"| {r.Group} | {r.Name} | no samples | | 0 | {r.Target.Text} | {r.Why ?? "no samples were taken"} |");
                continue;
            }
            // Null means the row has no limit or its median is NaN, so the cell stays blank.
            var met = r.Met switch { true => "yes", false => "**no**", null => "" };
            var range = $"{F(r.Values.Min())} – {F(r.Values.Max())}";
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {r.Group} | {r.Name} | {F(r.Median)} {r.Unit} | {range} | {r.Values.Count} | {r.Target.Text} | {met} |");
        }
        return sb.ToString();
    }

    public static string Machine(JsonObject m, BenchOptions o)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Machine: {m["cpu"]}, {m["cores"]} cores{((bool?)m["virtualised"] == true ? " (virtual machine)" : "")}, {m["memoryMiB"]} MiB, {m["os"]}, kernel {m["kernel"]}, .NET {m["dotnet"]}.");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Graphics: Xvfb, {m["glRenderer"]}, OpenGL {m["glVersion"]}. Window {o.Width}x{o.Height}.");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Sound cards: {m["soundCards"]}.");
        if (m["pulseSampleFormat"] is not null)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"Audio: the app's stream on a private PulseAudio null sink (the sound server's view while it plays): {m["pulseSampleFormat"]}, buffer {m["pulseBufferLatency"]}.");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Keeps about three significant digits: 123.4 gives 123, 12.34 gives 12.3, 1.234 gives 1.23.
    /// The format is picked before rounding, so 99.96 prints as 100.0.
    /// </summary>
    private static string F(double v) => double.IsNaN(v) ? "—" : v.ToString(v >= 100 ? "0" : v >= 10 ? "0.0" : "0.00", CultureInfo.InvariantCulture);
}
