using System.Text;
using System.Text.RegularExpressions;
using System.Xml;

namespace Duga.Desktop;

/// <summary>
/// Makes an SVG safe to hand to the renderer: only references inside the document itself (href="#id", url(#id))
/// and embedded data: images are kept, so drawing a picture never opens a file or a connection; no DTD, entity
/// or style-sheet instruction is read. Documents too large or too deeply nested to be pictures of this app are
/// refused before any parsing that could run away.
/// </summary>
public static partial class SvgSanitiser
{
    public const int MaxChars = 4 * 1024 * 1024;
    public const int MaxDepth = 64;
    public const int MaxElements = 50_000;

    /// <summary>The document with every outside reference removed; throws InvalidDataException when it is refused.</summary>
    public static string Clean(string svg)
    {
        if (svg.Length == 0)
        {
            throw new InvalidDataException("the file is empty");
        }
        if (svg.Length > MaxChars)
        {
            throw new InvalidDataException($"the file is larger than {MaxChars / (1024 * 1024)} MB");
        }
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            IgnoreProcessingInstructions = true,
            IgnoreComments = true,
            MaxCharactersFromEntities = 0,
        };
        var output = new StringBuilder(svg.Length);
        var elements = 0;
        var inStyle = false;
        try
        {
            using var reader = XmlReader.Create(new StringReader(svg), settings);
            using var writer = XmlWriter.Create(output, new XmlWriterSettings { OmitXmlDeclaration = true });
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                        if (++elements > MaxElements)
                        {
                            throw new InvalidDataException($"more than {MaxElements} elements");
                        }
                        if (reader.Depth >= MaxDepth)
                        {
                            throw new InvalidDataException($"nested deeper than {MaxDepth}");
                        }
                        writer.WriteStartElement(reader.Prefix, reader.LocalName, reader.NamespaceURI);
                        var empty = reader.IsEmptyElement;
                        inStyle = reader.LocalName == "style" && !empty;
                        if (reader.MoveToFirstAttribute())
                        {
                            do
                            {
                                if (Keep(reader.LocalName, reader.Value, out var value))
                                {
                                    writer.WriteAttributeString(reader.Prefix, reader.LocalName, reader.NamespaceURI, value);
                                }
                            }
                            while (reader.MoveToNextAttribute());
                            reader.MoveToElement();
                        }
                        if (empty)
                        {
                            writer.WriteEndElement();
                        }
                        break;
                    case XmlNodeType.EndElement:
                        inStyle = false;
                        writer.WriteFullEndElement();
                        break;
                    case XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace when reader.Depth == 0:
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace or XmlNodeType.Whitespace:
                        writer.WriteString(inStyle ? CleanCss(reader.Value) : reader.Value);
                        break;
                }
            }
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException)
        {
            throw new InvalidDataException($"not a readable SVG ({e.Message})");
        }
        if (elements == 0)
        {
            throw new InvalidDataException("no picture in the file");
        }
        return output.ToString();
    }

    private static bool Keep(string name, string value, out string kept)
    {
        kept = value;
        if (name == "href" || name == "src")
        {
            var v = value.TrimStart();
            // An embedded SVG would be a document of its own with references of its own: raster data only.
            return v.StartsWith('#') || RasterData().IsMatch(v);
        }
        if (value.Contains("url", StringComparison.OrdinalIgnoreCase) || value.Contains("@import", StringComparison.OrdinalIgnoreCase))
        {
            kept = CleanCss(value);
        }
        return true;
    }

    /// <summary>Style text with every url() that leaves the document, and every @import, taken out.</summary>
    public static string CleanCss(string css) =>
        // An escaped character could spell url( or @import past the patterns below; the app's own art has none.
        css.Contains('\\') ? "" : Import().Replace(OutsideUrl().Replace(css, "none"), "");

    [GeneratedRegex("""^data:image/(png|jpeg|gif|webp)[;,]""", RegexOptions.IgnoreCase)]
    private static partial Regex RasterData();

    [GeneratedRegex("""url\(\s*(?!['"]?\s*(#|data:image/(png|jpeg|gif|webp)[;,]))[^)]*\)""", RegexOptions.IgnoreCase)]
    private static partial Regex OutsideUrl();

    [GeneratedRegex("""@import[^;]*;?""", RegexOptions.IgnoreCase)]
    private static partial Regex Import();
}
