/*
 * Reads colour text into four bytes, falling back to opaque white when it is null, has another
 * length or lacks the leading #.
 */
namespace Duga.Platform;

/// <summary>Colours written as "#RRGGBB" or "#RRGGBBAA".</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba White = new(255, 255, 255, 255);

    public static Rgba Parse(string? hex)
    {
        if (hex is null || hex.Length is not (7 or 9) || hex[0] != '#')
        {
            return White;
        }
        try
        {
            var v = Convert.ToUInt32(hex[1..], 16);
            // Six digits carry no alpha, so "#FF8000" gives 255, 128, 0 and a full 255.
            return hex.Length == 7
                ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255)
                : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        catch (FormatException)
        {
            return White;
        }
    }
}
