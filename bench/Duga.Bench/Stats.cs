using System.Text.Json.Nodes;

namespace Duga.Bench;

/// <summary>Median and range of a set of measurements.</summary>
public static class Stats
{
    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var s = values.Order().ToArray();
        var mid = s.Length / 2;
        return s.Length % 2 == 1 ? s[mid] : (s[mid - 1] + s[mid]) / 2;
    }

    public static JsonObject Summary(IReadOnlyList<double> values) => new()
    {
        ["median"] = Number(Median(values)),
        ["min"] = values.Count == 0 ? null : Number(values.Min()),
        ["max"] = values.Count == 0 ? null : Number(values.Max()),
        ["n"] = values.Count,
        ["values"] = new JsonArray(values.Select(Number).ToArray()),
    };

    /// <summary>A value for the results file: JSON has no NaN or infinity, so those are written as null.</summary>
    public static JsonNode? Number(double v) => double.IsFinite(v) ? JsonValue.Create(Math.Round(v, 3)) : null;
}

/// <summary>What a figure is held against: at most (or, for none, just reported).</summary>
public sealed record Target(double? AtMost, string Text)
{
    public static readonly Target None = new(null, "—");

    public static Target Max(double v, string unit) => new(v, $"≤ {v:0.###} {unit}");

    public bool? Met(double median) => AtMost is { } t && !double.IsNaN(median) ? median <= t : null;
}

/// <summary>
/// One row of the results: a named figure, its values over the runs, and its target. A row without values says why
/// (Why); one is never left as a bare empty row.
/// </summary>
public sealed record Row(string Group, string Name, string Unit, List<double> Values, Target Target, string? Note = null, string? Why = null)
{
    public double Median => Stats.Median(Values);

    /// <summary>Met when the median is within the target; the range is in the table to judge the spread.</summary>
    public bool? Met => Target.Met(Median);

    public JsonObject ToJson()
    {
        var o = Stats.Summary(Values);
        o["group"] = Group;
        o["name"] = Name;
        o["unit"] = Unit;
        o["target"] = Target.AtMost;
        o["targetText"] = Target.Text;
        o["met"] = Met;
        if (Note is not null)
        {
            o["note"] = Note;
        }
        if (Values.Count == 0)
        {
            o["noSamples"] = Why ?? "no samples were taken";
        }
        return o;
    }
}
