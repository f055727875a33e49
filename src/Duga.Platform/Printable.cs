using System.Globalization;
using System.Text;

namespace Duga.Platform;

/// <summary>
/// Outside text (an address from the command line, a file name) made safe to echo on one line: control characters
/// and the invisible direction marks become visible escapes, so a newline or a terminal escape in the text cannot
/// split, forge or restyle the message around it.
/// </summary>
public static class Printable
{
    public static string Escape(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\n':
                    b.Append("\\n");
                    break;
                case '\r':
                    b.Append("\\r");
                    break;
                case '\t':
                    b.Append("\\t");
                    break;
                case var _ when char.IsControl(c) || IsInvisibleMark(c):
                    b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }

    private static bool IsInvisibleMark(char c) =>
        c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
