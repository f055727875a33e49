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
        ["median"] = Round(Median(values)),
        ["min"] = values.Count == 0 ? null : Round(values.Min()),
        ["max"] = values.Count == 0 ? null : Round(values.Max()),
        ["n"] = values.Count,
        ["values"] = new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(Round(v))).ToArray()),
    };

    public static double Round(double v) => double.IsNaN(v) ? double.NaN : Math.Round(v, 3);
}

/// <summary>What a figure is held against: at most (or, for none, just reported).</summary>
public sealed record Target(double? AtMost, string Text)
{
    public static readonly Target None = new(null, "—");

    public static Target Max(double v, string unit) => new(v, $"≤ {v:0.###} {unit}");

    public bool? Met(double median) => AtMost is { } t && !double.IsNaN(median) ? median <= t : null;
}

/// <summary>One row of the results: a named figure, its values over the runs, and its target.</summary>
public sealed record Row(string Group, string Name, string Unit, List<double> Values, Target Target, string? Note = null)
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
        return o;
    }
}
