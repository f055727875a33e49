using Duga.Core;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>
/// The privacy policy read inside the app, in Croatian or in English: its title at the top beside the back button,
/// its text on a white page that scrolls, and the two arrow buttons at the right. The words are those of the HTML
/// page shipped with the app.
/// </summary>
public sealed class PrivacyBuilder(PrivacyPolicy.Page page) : ISceneBuilder
{
    /// <summary>The width of the text column, and its indent within the page.</summary>
    public const float TextWidth = 1500, TextLeft = 70;

    /// <summary>Where the page's top edge stands, and the white margin under it the text slides beneath.</summary>
    private const float PageTop = 880, TopMargin = 40, BottomMargin = 40;

    public string Name => page == PrivacyPolicy.Page.Croatian ? SceneNames.PrivacyCroatian : SceneNames.PrivacyEnglish;

    public void Build(Scene scene)
    {
        var engine = Engine.Current;
        var blocks = PrivacyText.Read(PrivacyPolicy.BundledFile(page, engine.Content), engine.Problems.Report);
        var canvas = Ui.Canvas(scene);

        // The page runs off the bottom of the screen, so the text leaves it there; at the top it slides under a band.
        var sheet = Ui.Card(canvas, "Page", CanvasRect.FromLowerLeft(0, 0, 60, -60, 1640, PageTop + 60));
        sheet.outline = null;
        var content = Ui.Object(sheet.gameObject, "Text", CanvasRect.FromLowerLeft(0, 1, TextLeft, -TopMargin, TextWidth, 0));
        var height = 0f;
        foreach (var block in blocks.Where(b => b.Kind != PrivacyText.Kind.Title))
        {
            height += Gap(block.Kind);
            var (size, bold) = Look(block.Kind);
            var indent = block.Kind == PrivacyText.Kind.Item ? ItemIndent : 0;
            var h = BlockHeight(block);
            var o = Ui.Object(content, "Block", CanvasRect.FromLowerLeft(0, 1, indent, -(height + h), TextWidth - indent, h));
            o.Add(new Text { text = Shown(block), size = size, bold = bold, align = TextAlign.Left });
            height += h;
        }
        var rect = content.Rect!;
        rect.OffsetMin = rect.OffsetMin with { Y = rect.OffsetMax.Y - height };
        Ui.Object(sheet.gameObject, "Margin", CanvasRect.FromLowerLeft(0, 1, 40, -TopMargin, 1560, TopMargin))
            .Add(new Panel { colour = Palette.Card, outline = null, radius = 0 });

        var band = Ui.Object(canvas, "Band", CanvasRect.FromLowerLeft(0, 0, 0, PageTop, 1920, 1080 - PageTop));
        band.Add(new Panel { colour = Palette.Background, outline = null, radius = 0 });
        var back = Ui.PictureButton(canvas, "Back", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/back");
        back.BindGoToScene(SceneNames.Settings);
        var title = blocks.FirstOrDefault(b => b.Kind == PrivacyText.Kind.Title).Text ?? "";
        Ui.Object(canvas, "Title", CanvasRect.At(0.5f, 1, -80, -100, 1200, 110)).Add(new Text { text = title, size = 72, bold = true });

        var up = Ui.PictureButton(canvas, "Scroll up", CanvasRect.At(1, 0, -130, 700, 150, 150), "ui/scroll-up");
        var down = Ui.PictureButton(canvas, "Scroll down", CanvasRect.At(1, 0, -130, 200, 150, 150), "ui/scroll-down");
        sheet.gameObject.Add(new PrivacyPage
        {
            content = content,
            contentHeight = height,
            viewportHeight = PageTop - TopMargin - BottomMargin,
            up = up,
            down = down,
        });
    }

    private const float ItemIndent = 50;

    /// <summary>The text as shown: a list item with its bullet.</summary>
    public static string Shown(PrivacyText.Block block) => block.Kind == PrivacyText.Kind.Item ? "•  " + block.Text : block.Text;

    public static (float Size, bool Bold) Look(PrivacyText.Kind kind) => kind switch
    {
        PrivacyText.Kind.Heading => (46, true),
        _ => (36, false),
    };

    /// <summary>The room above a block: more before a heading, less between the items of a list.</summary>
    private static float Gap(PrivacyText.Kind kind) => kind switch
    {
        PrivacyText.Kind.Heading => 44,
        PrivacyText.Kind.Item => 6,
        _ => 18,
    };

    /// <summary>
    /// The height of a block's box: as many lines as its text needs at the column's width, its words laid out as the
    /// drawing does but at a width a little above the font's average letter, so the text is drawn at its size and
    /// never shrunk to fit.
    /// </summary>
    public static float BlockHeight(PrivacyText.Block block)
    {
        var (size, bold) = Look(block.Kind);
        var width = TextWidth - (block.Kind == PrivacyText.Kind.Item ? ItemIndent : 0);
        var letter = size * (bold ? 0.56f : 0.52f);
        // Capitals and signs such as % are wider than the average letter: paths like %LOCALAPPDATA% are full of them.
        var wide = size * (bold ? 0.74f : 0.7f);
        var (lines, used) = (1, 0f);
        foreach (var word in Shown(block).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var w = word.Sum(c => char.IsUpper(c) || c is '%' or '@' or '~' ? wide : letter);
            if (used > 0 && used + letter + w > width)
            {
                (lines, used) = (lines + 1, w);
            }
            else
            {
                used += (used > 0 ? letter : 0) + w;
            }
        }
        return lines * size * 1.25f + 6;
    }
}
