/*
 * Scores how far apart two hex colours look, as a number that is 0 for equal colours and grows as
 * they part. Between converts each colour with Lab and hands both results to Ciede2000, which also
 * takes Lab values directly. The functions hold no state, and every angle is kept in degrees until
 * a sine or cosine needs it.
 */
using System.Globalization;

namespace Duga.Tests.Support;

/// <summary>How different two sRGB colours look: CIEDE2000 on CIELAB (D65).</summary>
public static class ColourDifference
{
    public static double Between(string hexA, string hexB) => Ciede2000(Lab(hexA), Lab(hexB));

    public static (double L, double A, double B) Lab(string hex)
    {
        // Six hex digits are needed after any leading '#': fewer make AsSpan throw, and further
        // ones are ignored.
        var h = hex.TrimStart('#');
        double Linear(int i)
        {
            var c = int.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber) / 255.0;
            return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        double r = Linear(0), g = Linear(2), b = Linear(4);
        var x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        var y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        var z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        // The linear piece meets the cube root near black, so black gives 16/116 and L = 0, while
        // white gives 1 and L = 100.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    public static double Ciede2000((double L, double A, double B) one, (double L, double A, double B) two)
    {
        static double Rad(double deg) => deg * Math.PI / 180;
        static double Deg(double rad) => rad * 180 / Math.PI;
        static double Pow7(double v) => Math.Pow(v, 7);
        var cMean = (Math.Sqrt(one.A * one.A + one.B * one.B) + Math.Sqrt(two.A * two.A + two.B * two.B)) / 2;
        var g = 0.5 * (1 - Math.Sqrt(Pow7(cMean) / (Pow7(cMean) + Pow7(25))));
        double a1 = (1 + g) * one.A, a2 = (1 + g) * two.A;
        double c1 = Math.Sqrt(a1 * a1 + one.B * one.B), c2 = Math.Sqrt(a2 * a2 + two.B * two.B);
        static double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Deg(Math.Atan2(b, a)) + 360) % 360;
        double h1 = Hue(one.B, a1), h2 = Hue(two.B, a2);
        var dL = two.L - one.L;
        var dC = c2 - c1;
        // Takes the short way round the circle: hues 350 and 10 differ by -340, which becomes 20.
        // A grey has no hue, so the difference is then 0.
        var dh = c1 * c2 == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        var dH = 2 * Math.Sqrt(c1 * c2) * Math.Sin(Rad(dh / 2));
        var lMean = (one.L + two.L) / 2;
        var cpMean = (c1 + c2) / 2;
        // A grey's hue is 0, so the sum is simply the other colour's hue. Hues 350 and 10 average
        // to 0, not 180.
        var hMean = c1 * c2 == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        var t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
            + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        var dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        var rC = 2 * Math.Sqrt(Pow7(cpMean) / (Pow7(cpMean) + Pow7(25)));
        var sL = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        var sC = 1 + 0.045 * cpMean;
        var sH = 1 + 0.015 * cpMean * t;
        var rT = -Math.Sin(Rad(2 * dTheta)) * rC;
        return Math.Sqrt(Math.Pow(dL / sL, 2) + Math.Pow(dC / sC, 2) + Math.Pow(dH / sH, 2) + rT * (dC / sC) * (dH / sH));
    }
}
