namespace Duga.Progress;

/// <summary>
/// The value scale of a chart: a round step (1, 2 or 5 times a power of ten, never under one, as tries and minutes
/// are counted whole) and as few gridlines of it as reach the largest day, no more than asked.
/// </summary>
public readonly record struct ChartScale(int Step, int Lines)
{
    public int Top => Step * Lines;

    /// <summary>The gridlines' values, from the lowest up; zero is the baseline and has none.</summary>
    public IEnumerable<int> Values
    {
        get
        {
            var step = Step;
            return Enumerable.Range(1, Lines).Select(i => i * step);
        }
    }

    public static ChartScale For(double max, int maxLines)
    {
        for (var power = 1; ; power *= 10)
        {
            foreach (var m in new[] { 1, 2, 5 })
            {
                var step = m * power;
                var lines = Math.Max(1, (int)Math.Ceiling(max / step - 1e-9));
                if (lines <= maxLines)
                {
                    return new(step, lines);
                }
            }
        }
    }
}
