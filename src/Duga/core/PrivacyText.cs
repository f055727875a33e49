using System.Net;
using System.Text.RegularExpressions;

namespace Duga.Core;

/// <summary>
/// The shipped privacy policy as the app's own page shows it, read from the same HTML file a browser shows, so the
/// two never say different things: its title, headings, paragraphs and list items in order, as plain text.
/// </summary>
public static partial class PrivacyText
{
    public enum Kind
    {
        Title,
        Heading,
        Paragraph,
        Item,
    }

    public readonly record struct Block(Kind Kind, string Text);

    /// <summary>The blocks of the file's main part; none when the file cannot be read (then said to the report).</summary>
    public static IReadOnlyList<Block> Read(string file, Action<string, string>? report = null)
    {
        string html;
        try
        {
            html = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report?.Invoke(file, e is FileNotFoundException or DirectoryNotFoundException ? "is missing" : $"cannot be read ({e.Message})");
            return [];
        }
        return Parse(html);
    }

    public static IReadOnlyList<Block> Parse(string html)
    {
        var main = MainPart().Match(html) is { Success: true } m ? m.Groups[1].Value : html;
        var blocks = new List<Block>();
        foreach (Match b in BlockElement().Matches(main))
        {
            var text = WebUtility.HtmlDecode(Spaces().Replace(Tag().Replace(b.Groups[2].Value, ""), " ")).Trim();
            if (text.Length == 0)
            {
                continue;
            }
            var kind = b.Groups[1].Value.ToLowerInvariant() switch
            {
                "h1" => Kind.Title,
                "h2" => Kind.Heading,
                "li" => Kind.Item,
                _ => Kind.Paragraph,
            };
            blocks.Add(new Block(kind, text));
        }
        return blocks;
    }

    [GeneratedRegex("<main[^>]*>(.*)</main>", RegexOptions.Singleline | RegexOptions.IgnoreCase)]
    private static partial Regex MainPart();

    [GeneratedRegex(@"<(h1|h2|p|li)\b[^>]*>(.*?)</\1>", RegexOptions.Singleline | RegexOptions.IgnoreCase)]
    private static partial Regex BlockElement();

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tag();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
