namespace Duga.Progress;

/// <summary>
/// The value scale of a chart: a round step (1, 2 or 5 times a power of ten, never under one, as tries and minutes
/// are counted whole) and as few gridlines of it as reach the largest day, no more than asked.
/// </summary>
public readonly record struct ChartScale(int Step, int Lines)
{
    private const int MaxValue = 1_000_000_000;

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
        // A figure no record can hold (an overflowing sum of a damaged file) is drawn as the largest that fits.
        max = double.IsFinite(max) ? Math.Clamp(max, 0, MaxValue) : max > 0 ? MaxValue : 0;
        for (long power = 1; ; power *= 10)
        {
            foreach (var m in new[] { 1, 2, 5 })
            {
                var step = (int)(m * power);
                var lines = Math.Max(1, (int)Math.Ceiling(max / step - 1e-9));
                if (lines <= maxLines)
                {
                    return new(step, lines);
                }
            }
        }
    }
}
