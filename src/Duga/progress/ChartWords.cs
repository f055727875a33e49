using Duga.Platform;

namespace Duga.Progress;

/// <summary>
/// Writes a chart's words on the page: its gridlines' values in the labels at the chart's left, and its dates in
/// the labels of a strip as wide as the chart under it. Labels left over are hidden.
/// </summary>
public static class ChartWords
{
    public static void Place(BarChart chart, IReadOnlyList<Text> values, IReadOnlyList<Text> dates)
    {
        for (var i = 0; i < values.Count; i++)
        {
            var t = values[i];
            t.shown = i < chart.Values.Count;
            if (t.shown && t.gameObject.Rect is { } r)
            {
                var v = chart.Values[i];
                var (w, h) = (r.OffsetMax.X - r.OffsetMin.X, r.OffsetMax.Y - r.OffsetMin.Y);
                // The chart's y runs down from its top; the canvas's runs up from the chart's foot.
                r.OffsetMin = new(v.X - w, chart.Height - v.Y - h / 2);
                r.OffsetMax = r.OffsetMin + new System.Numerics.Vector2(w, h);
                t.text = v.Text;
            }
        }
        for (var i = 0; i < dates.Count; i++)
        {
            var t = dates[i];
            t.shown = i < chart.Dates.Count;
            if (t.shown && t.gameObject.Rect is { } r)
            {
                var d = chart.Dates[i];
                r.Move(new(d.X - (r.OffsetMin.X + r.OffsetMax.X) / 2, 0));
                t.text = d.Text;
            }
        }
    }

    public static void Hide(IEnumerable<Text> labels)
    {
        foreach (var t in labels)
        {
            t.shown = false;
        }
    }
}
