namespace Duga.Desktop;

/// <summary>A window asked for larger than the screen opens at the screen's size instead: memory and start-up time grow with it.</summary>
public static class WindowFit
{
    public static (int Width, int Height) Fit(int width, int height, int screenWidth, int screenHeight, out string? warning)
    {
        var fitted = (Math.Min(width, screenWidth), Math.Min(height, screenHeight));
        warning = fitted == (width, height)
            ? null
            : $"a {width}x{height} window does not fit the {screenWidth}x{screenHeight} screen; opening {fitted.Item1}x{fitted.Item2}.";
        return fitted;
    }
}
