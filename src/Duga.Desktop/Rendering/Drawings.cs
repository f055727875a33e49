using Duga.Platform;
using SkiaSharp;
using Svg.Skia;

namespace Duga.Desktop;

/// <summary>Draws pictures, texts and the UI's shapes with Skia into straight-alpha pixels. Safe on any thread.</summary>
public static class Drawings
{
    private static readonly Lazy<SKTypeface> regular = new(() => LoadFont(ContentPaths.Default().Font));
    private static readonly Lazy<SKTypeface> bold = new(() => LoadFont(ContentPaths.Default().BoldFont));

    private static readonly ContentProblems fontProblems = new(ContentPaths.Default().Root);

    /// <summary>A font that is missing or broken is said once; the texts are drawn in the system's font instead.</summary>
    private static SKTypeface LoadFont(string file)
    {
        if (SKTypeface.FromFile(file) is { } font)
        {
            return font;
        }
        fontProblems.Report(file, File.Exists(file) ? "is not a font the app can read" : "is missing");
        return SKTypeface.Default;
    }

    /// <summary>
    /// Loads the drawing code, the SVG reader and the fonts once, off the main thread, while the window opens,
    /// so the first screen's pictures do not wait for them.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        Svg("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 8 8\"><circle cx=\"4\" cy=\"4\" r=\"3\" fill=\"#FF00FF\"/></svg>", 8, 8, false);
        Text("Duga", 12, Palette.Ink, TextAlign.Centre, true, 64, 16);
        Text("Duga", 12, Palette.Ink, TextAlign.Centre, false, 64, 16);
        Panel(Palette.Card, Palette.Ink, 4, 1, 16, 16);
    });

    /// <summary>
    /// An SVG fitted inside (or, with fill, covering) a w x h bitmap, centred. Throws InvalidDataException, naming
    /// what is wrong, when the SVG cannot be drawn; it never reaches outside the document for anything.
    /// </summary>
    public static Pixels Svg(string svgText, int w, int h, bool fill)
    {
        var clean = SvgSanitiser.Clean(svgText);
        using var svg = new SKSvg();
        svg.Settings.EnableJavaScript = false;
        svg.Settings.EnableExternalJavaScript = false;
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(clean);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable SVG ({e.Message})", e);
        }
        if (picture is null)
        {
            throw new InvalidDataException("not a readable SVG");
        }
        var bounds = picture.CullRect;
        if (!(bounds.Width > 0 && bounds.Height > 0) || !float.IsFinite(bounds.Width) || !float.IsFinite(bounds.Height))
        {
            throw new InvalidDataException("the picture has no size");
        }
        return Paint(w, h, canvas =>
        {
            var sx = w / bounds.Width;
            var sy = h / bounds.Height;
            var s = fill ? Math.Max(sx, sy) : Math.Min(sx, sy);
            canvas.Translate((w - bounds.Width * s) / 2, (h - bounds.Height * s) / 2);
            canvas.Scale(s);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        });
    }

    /// <summary>The size a text is drawn at in a w x h box, at most sizePx: wrapped to the width and shrunk
    /// in steps until every line fits, and its lines at that size.</summary>
    public static (float Size, List<string> Lines) Fit(string text, float sizePx, bool isBold, float w, float h)
    {
        using var font = new SKFont(isBold ? bold.Value : regular.Value, sizePx) { Subpixel = true, Edging = SKFontEdging.Antialias };
        return Fit(text, font, w, h);
    }

    /// <summary>The width and height of the ink of a label laid into a box of this size, as drawn.</summary>
    public static (float W, float H) Extent(string text, float sizePx, bool isBold, float w, float h)
    {
        using var font = new SKFont(isBold ? bold.Value : regular.Value, sizePx) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var (size, lines) = Fit(text, font, w, h);
        font.Size = size;
        return (lines.Count == 0 ? 0 : lines.Max(l => font.MeasureText(l)), lines.Count * size * 1.25f);
    }

    private static (float Size, List<string> Lines) Fit(string text, SKFont font, float w, float h)
    {
        var size = font.Size;
        while (true)
        {
            font.Size = size;
            var lines = Wrap(text, font, w);
            var height = lines.Count * size * 1.25f;
            var widest = lines.Count == 0 ? 0 : lines.Max(l => font.MeasureText(l));
            if ((height <= h && widest <= w) || size <= 8)
            {
                return (size, lines);
            }
            size *= 0.92f;
        }
    }

    /// <summary>A text wrapped to the width, shrunk if it would not fit the height, centred vertically.</summary>
    public static Pixels Text(string text, float sizePx, string colour, TextAlign align, bool isBold, int w, int h)
    {
        return Paint(w, h, canvas =>
        {
            using var font = new SKFont(isBold ? bold.Value : regular.Value, sizePx) { Subpixel = true, Edging = SKFontEdging.Antialias };
            var (size, lines) = Fit(text, font, w, h);
            using var paint = new SKPaint { Color = Skia(colour), IsAntialias = true };
            var lineHeight = size * 1.25f;
            var y = (h - lines.Count * lineHeight) / 2 + size * 0.95f;
            foreach (var line in lines)
            {
                var width = font.MeasureText(line);
                var x = align switch
                {
                    TextAlign.Left => 0,
                    TextAlign.Right => w - width,
                    _ => (w - width) / 2,
                };
                canvas.DrawText(line, x, y, SKTextAlign.Left, font, paint);
                y += lineHeight;
            }
        });
    }

    private const char SoftHyphen = '\u00AD';

    /// <summary>Lines that fit the width, broken at spaces. A long word may also break at a soft hyphen
    /// (a compound such as "Narancs\u00ADsárga"), which is drawn as "-" there and as nothing elsewhere.</summary>
    private static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var rest = word;
                while (true)
                {
                    var whole = rest.Replace(SoftHyphen.ToString(), "", StringComparison.Ordinal);
                    var candidate = line.Length == 0 ? whole : line + " " + whole;
                    if (font.MeasureText(candidate) <= width)
                    {
                        line = candidate;
                        break;
                    }
                    if (BreakAtSoftHyphen(rest, line, font, width) is { } cut)
                    {
                        lines.Add((line.Length == 0 ? "" : line + " ") + cut.Head);
                        (line, rest) = ("", cut.Tail);
                        continue;
                    }
                    if (line.Length > 0)
                    {
                        // Try the word again on a line of its own.
                        lines.Add(line);
                        line = "";
                        continue;
                    }
                    line = whole;
                    break;
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The longest head of the word up to a soft hyphen that fits after the line, with its "-".</summary>
    private static (string Head, string Tail)? BreakAtSoftHyphen(string word, string line, SKFont font, float width)
    {
        for (var i = word.LastIndexOf(SoftHyphen); i > 0; i = word.LastIndexOf(SoftHyphen, i - 1))
        {
            var head = word[..i].Replace(SoftHyphen.ToString(), "", StringComparison.Ordinal) + "-";
            if (font.MeasureText(line.Length == 0 ? head : line + " " + head) <= width)
            {
                return (head, word[(i + 1)..]);
            }
        }
        return null;
    }

    /// <summary>A rounded card with a soft outline.</summary>
    public static Pixels Panel(string colour, string? outline, float radiusPx, float outlinePx, int w, int h)
    {
        return Paint(w, h, canvas =>
        {
            var inset = outline is null ? 0 : outlinePx / 2;
            var rect = new SKRect(inset, inset, w - inset, h - inset);
            var r = Math.Min(radiusPx, Math.Min(w, h) / 2f);
            using var fillPaint = new SKPaint { Color = Skia(colour), IsAntialias = true, Style = SKPaintStyle.Fill };
            canvas.DrawRoundRect(rect, r, r, fillPaint);
            if (outline is not null && outlinePx > 0)
            {
                using var stroke = new SKPaint { Color = Skia(outline), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outlinePx };
                canvas.DrawRoundRect(rect, r, r, stroke);
            }
        });
    }

    /// <summary>An on/off switch: a pill track with a round knob.</summary>
    public static Pixels Switch(bool on, string accent, string ink, int w, int h)
    {
        return Paint(w, h, canvas =>
        {
            var stroke = Math.Max(2, h * 0.06f);
            var rect = new SKRect(stroke, stroke, w - stroke, h - stroke);
            var r = rect.Height / 2;
            using var track = new SKPaint { Color = on ? Skia(accent) : new SKColor(0xE4, 0xE1, 0xEA), IsAntialias = true };
            canvas.DrawRoundRect(rect, r, r, track);
            using var outline = new SKPaint { Color = Skia(ink), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke };
            canvas.DrawRoundRect(rect, r, r, outline);
            var knobX = on ? rect.Right - r : rect.Left + r;
            using var knob = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawCircle(knobX, rect.MidY, r - stroke * 1.5f, knob);
            canvas.DrawCircle(knobX, rect.MidY, r - stroke * 1.5f, outline);
        });
    }

    /// <summary>The hold ring: a faint full circle and the held part in green, clockwise from the top.</summary>
    public static Pixels Ring(float progress, int w, int h)
    {
        return Paint(w, h, canvas =>
        {
            var thick = Math.Max(4, w * 0.06f);
            var rect = new SKRect(thick / 2 + 1, thick / 2 + 1, w - thick / 2 - 1, h - thick / 2 - 1);
            using var track = new SKPaint { Color = new SKColor(58, 49, 80, 60), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = thick };
            canvas.DrawOval(rect, track);
            using var held = new SKPaint
            {
                Color = Skia(Palette.Accent),
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = thick,
                StrokeCap = SKStrokeCap.Round,
            };
            canvas.DrawArc(rect, -90, 360 * progress, false, held);
        });
    }

    /// <summary>The keyboard focus: a thick blue rounded outline with a white edge, clear on every background.</summary>
    public static Pixels FocusFrame(float thick, int w, int h)
    {
        return Paint(w, h, canvas =>
        {
            var inset = thick / 2 + 2;
            var rect = new SKRect(inset, inset, w - inset, h - inset);
            var r = Math.Min(w, h) * 0.2f;
            using var white = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = thick + 4 };
            canvas.DrawRoundRect(rect, r, r, white);
            using var blue = new SKPaint { Color = new SKColor(21, 101, 192), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = thick };
            canvas.DrawRoundRect(rect, r, r, blue);
        });
    }

    /// <summary>The large pointer: a half-clear white disc in an ink ring.</summary>
    public static Pixels PointerRing(int size)
    {
        return Paint(size, size, canvas =>
        {
            var thick = Math.Max(4, size * 0.09f);
            using var fill = new SKPaint { Color = new SKColor(255, 255, 255, 140), IsAntialias = true };
            canvas.DrawCircle(size / 2f, size / 2f, size / 2f - 1, fill);
            using var ring = new SKPaint { Color = Skia(Palette.Ink), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = thick };
            canvas.DrawCircle(size / 2f, size / 2f, size / 2f - thick / 2 - 1, ring);
        });
    }

    /// <summary>A chevron pointing down, for drop-down lists.</summary>
    public static Pixels Chevron(string ink, int w, int h)
    {
        return Paint(w, h, canvas =>
        {
            using var paint = new SKPaint
            {
                Color = Skia(ink),
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = Math.Max(2, w * 0.14f),
                StrokeCap = SKStrokeCap.Round,
                StrokeJoin = SKStrokeJoin.Round,
            };
            canvas.DrawLine(w * 0.2f, h * 0.35f, w * 0.5f, h * 0.65f, paint);
            canvas.DrawLine(w * 0.5f, h * 0.65f, w * 0.8f, h * 0.35f, paint);
        });
    }

    public static SKColor Skia(string hex)
    {
        var c = Rgba.Parse(hex);
        return new SKColor(c.R, c.G, c.B, c.A);
    }

    private static Pixels Paint(int w, int h, Action<SKCanvas> draw)
    {
        var premul = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(premul);
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        var bytes = new byte[w * h * 4];
        var straight = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = bytes)
            {
                surface.ReadPixels(straight, (IntPtr)p, w * 4, 0, 0);
            }
        }
        return new Pixels(w, h, bytes);
    }
}
