using System.Globalization;

namespace Duga.Progress;

/// <summary>The record of play as a CSV file (RFC 4180): a header, one row per event, CRLF line ends.</summary>
public static class EventsCsv
{
    public static readonly string[] Header = ["time", "day", "game", "kind", "colour", "answer", "item", "first_try", "seconds"];

    /// <summary>Writes every event; returns how many rows there are.</summary>
    public static int Write(TextWriter csv, IEnumerable<PlayEvent> events)
    {
        Row(csv, Header);
        var rows = 0;
        foreach (var e in events)
        {
            Row(csv,
            [
                e.At.ToLocalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture),
                e.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                e.Game,
                e.Kind.ToString(),
                e.Colour,
                e.Answer ?? "",
                e.Item ?? "",
                e.First ? "1" : "0",
                e.Seconds.ToString("0.###", CultureInfo.InvariantCulture),
            ]);
            rows++;
        }
        return rows;
    }

    private static void Row(TextWriter csv, IReadOnlyList<string> fields)
    {
        for (var i = 0; i < fields.Count; i++)
        {
            if (i > 0)
            {
                csv.Write(',');
            }
            csv.Write(Field(fields[i]));
        }
        csv.Write("\r\n");
    }

    /// <summary>A field in quotes (its quotes doubled) when it holds a comma, a quote or a line break.</summary>
    public static string Field(string value) =>
        value.AsSpan().IndexOfAny(",\"\r\n") < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
