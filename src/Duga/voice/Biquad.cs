namespace Duga.Voice;

/// <summary>One second-order filter section (transposed direct form II), its coefficients normalised by a0.</summary>
internal sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
{
    private double z1, z2;

    /// <summary>A Butterworth high pass: rumble and handling noise below the voice taken away.</summary>
    public static Biquad HighPass(double hz, int rate)
    {
        var w = 2 * Math.PI * hz / rate;
        var alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5));
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        return new Biquad((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    public double Next(double x)
    {
        var y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}
