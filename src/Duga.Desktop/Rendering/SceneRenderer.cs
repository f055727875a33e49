using System.Numerics;
using Duga.Platform;
using Raylib_cs;
using Image = Duga.Platform.Image;

namespace Duga.Desktop;

/// <summary>
/// Lists what the open scene draws, in hierarchy order: the canvas scaled uniformly to the window and centred. The
/// list is put on screen by the layer cache, or not at all when it is the frame already shown.
/// </summary>
public sealed class SceneRenderer(Engine engine, Rasteriser rasteriser, PictureCache pictures)
{
    private WindowMapping map;
    private bool missing;
    private float grow = 1;
    private Vector2 shift;

    private DrawList list = new();

    /// <summary>True when the last frame drew a placeholder for a drawing still being made.</summary>
    public bool Incomplete => missing;

    /// <summary>Draws a big ring where the pointer is, for children who lose the small arrow.</summary>
    public bool LargePointer { get; init; }

    /// <summary>Lists the frame's drawing into the list given.</summary>
    public void Build(DrawList into, int windowWidth, int windowHeight)
    {
        map = new WindowMapping(windowWidth, windowHeight);
        missing = false;
        list = into;
        list.Reset(ToRaylib(Rgba.Parse(engine.Pictures.Background)));
        foreach (var root in engine.DrawRoots())
        {
            Visit(root);
        }
        // The pointer resting on a control fills the same ring as a hold (through the hold too), on top, so that
        // neither the control's own pictures nor its neighbours hide it.
        if (engine.Dwell.Target is { Destroyed: false, Rect: not null } resting && engine.Dwell.ProgressOn(resting) is > 0 and var rest)
        {
            DrawRing(Pixels(resting), rest);
        }
        if (engine.Focus.Focused is { Destroyed: false } focused)
        {
            DrawFocus(Pixels(focused));
        }
        if (LargePointer && Raylib.IsCursorOnScreen())
        {
            var m = Raylib.GetMousePosition();
            var size = (int)MathF.Max(36, 108 * map.Scale);
            Blit(rasteriser.Get("pointer", size, size, (pw, _) => Drawings.PointerRing(pw)), (m.X - size / 2f, m.Y - size / 2f, size, size), false, false, false, Rgba.White);
        }
    }

    /// <summary>The keyboard focus: a thick blue outline with a white edge, clear on every background.</summary>
    private void DrawFocus((float X, float Y, float W, float H) r)
    {
        var pad = MathF.Max(8, 14 * map.Scale);
        var thick = MathF.Max(4, 8 * map.Scale);
        var frame = (r.X - pad, r.Y - pad, r.W + 2 * pad, r.H + 2 * pad);
        Blit(rasteriser.Get($"focus:{thick:F1}", (int)MathF.Round(frame.Item3), (int)MathF.Round(frame.Item4),
            (pw, ph) => Drawings.FocusFrame(thick, pw, ph)), frame, false, false, false, Rgba.White);
    }

    /// <summary>Asks for every drawing of the scene, shown or not, so hidden pictures are ready when they appear.</summary>
    public void Prefetch(int windowWidth, int windowHeight)
    {
        map = new WindowMapping(windowWidth, windowHeight);
        foreach (var o in engine.AllObjects())
        {
            if (o.Rect is null)
            {
                continue;
            }
            var r = Pixels(o);
            foreach (var c in o.Components)
            {
                Request(c, r, prefetch: true);
            }
        }
    }

    private void Visit(SceneObject o)
    {
        if (o.HidesSubtree)
        {
            return;
        }
        // A shaking or lifted object is drawn moved, with everything under it.
        var shiftedFrom = shift;
        if (o.GetComponent<IShifts>() is { } shifts)
        {
            shift += shifts.Shift;
        }
        if (o.Rect is not null)
        {
            var r = Pixels(o);
            // A pulsing control is drawn grown from its usual drawing, not drawn anew at each size.
            grow = o.GetComponent<IPulses>()?.PulseScale ?? 1;
            foreach (var c in o.Components)
            {
                if (c.enabled)
                {
                    Request(c, r, prefetch: false);
                }
            }
            grow = 1;
            // The control the pointer rests on has its ring drawn over everything, below.
            if (engine.Dwell.Target != o && o.GetComponent<IShowsProgress>() is { Progress: > 0 } progress)
            {
                DrawRing(r, progress.Progress);
            }
        }
        foreach (var child in o.Children.ToArray())
        {
            Visit(child);
        }
        shift = shiftedFrom;
    }

    private static bool CoversCanvas(SceneObject o) => CanvasGeometry.Absolute(o) == CanvasGeometry.Canvas;

    private (float X, float Y, float W, float H) Pixels(SceneObject o) => map.ToWindow(CanvasGeometry.Absolute(o));

    private void Request(Component c, (float X, float Y, float W, float H) r, bool prefetch)
    {
        var w = (int)MathF.Round(r.W);
        var h = (int)MathF.Round(r.H);
        if (w <= 0 || h <= 0)
        {
            return;
        }
        // Drawings are cached by what they look like; the same look at two sizes on one screen must not share one
        // texture, or each would be drawn stretched from the other's. The canvas size stays put when the window
        // is resized, so a resize still redraws the one texture at its new size.
        var shape = $"{MathF.Round(r.W / map.Scale)}x{MathF.Round(r.H / map.Scale)}";
        var button = c.gameObject.GetComponent<Button>();
        // A non-interactable control is drawn faded, and so is one that cannot act yet; one whose button was
        // switched off keeps its look (the chosen colour, the right key).
        var faded = button is { interactable: false } || c.gameObject.GetComponent<IWaitsToAct>() is { Waiting: true };
        var pressed = button is { pressed: true };
        switch (c)
        {
            case Image { picture: { } pic } img:
                var wholeWindow = false;
                if (img.fill && CoversCanvas(c.gameObject))
                {
                    // Kept in tiles (its plain parts hold no pixels) unless it is a button, which sinks under a finger
                    // and would be drawn with its tiles scaled.
                    wholeWindow = button is null;
                    // A background over the whole canvas goes on over the bands the window adds around it.
                    r = (0, 0, map.Width, map.Height);
                    (w, h) = (map.Width, map.Height);
                }
                var key = $"pic:{pic.Path}:{img.fill}:{shape}";
                var library = engine.Pictures;
                var fill = img.fill;
                Blit(rasteriser.Get(key, w, h, (pw, ph) => pictures.Svg(pic, library, fill, pw, ph), library.ContentPath(pic), tiled: wholeWindow),
                    r, faded, pressed, prefetch, Rgba.Parse(img.tint));
                break;
            case Panel p:
                var dimmer = false;
                if (CoversCanvas(c.gameObject))
                {
                    dimmer = button is null;
                    // A pop-up's dimmer goes on over the bands too, or they stay bright beside it.
                    r = (0, 0, map.Width, map.Height);
                    (w, h) = (map.Width, map.Height);
                }
                var scale = map.Scale;
                Blit(rasteriser.Get($"panel:{p.colour}:{p.outline}:{p.radius}:{p.outlineWidth}:{shape}", w, h,
                    (pw, ph) => Drawings.Panel(p.colour, p.outline, p.radius * scale, p.outlineWidth * scale, pw, ph), tiled: dimmer), r, faded, pressed, prefetch, Rgba.White);
                break;
            case Text t when t.text.Length > 0:
                var size = t.size * map.Scale;
                var (text, colour, align, bold) = (t.text, t.colour, t.align, t.bold);
                Blit(rasteriser.Get($"text:{text}:{t.size}:{colour}:{align}:{bold}:{shape}", w, h,
                    (pw, ph) => Drawings.Text(text, size, colour, align, bold, pw, ph)), r, faded, false, prefetch, Rgba.White);
                break;
            case Toggle toggle:
                var (on, accent, ink) = (toggle.IsOn, toggle.accent, engine.Pictures.Ink);
                Blit(rasteriser.Get($"switch:{on}:{accent}:{shape}", w, h, (pw, ph) => Drawings.Switch(on, accent, ink, pw, ph)),
                    r, !toggle.interactable, false, prefetch, Rgba.White);
                break;
            case Dropdown d:
                DrawDropdown(d, r, prefetch);
                break;
        }
    }

    private void DrawDropdown(Dropdown d, (float X, float Y, float W, float H) r, bool prefetch)
    {
        var (w, h) = ((int)MathF.Round(r.W), (int)MathF.Round(r.H));
        var scale = map.Scale;
        Blit(rasteriser.Get("panel:dropdown", w, h, (pw, ph) => Drawings.Panel(Palette.Card, engine.Pictures.Ink, 24 * scale, 4 * scale, pw, ph)), r, !d.interactable, false, prefetch, Rgba.White);
        var caption = d.caption;
        var textRect = (r.X + h * 0.4f, r.Y, r.W - h * 1.4f, r.H);
        var size = r.H * 0.42f;
        Blit(rasteriser.Get($"text:{caption}:dd:{h}", (int)textRect.Item3, h,
            (pw, ph) => Drawings.Text(caption, size, engine.Pictures.Ink, TextAlign.Left, false, pw, ph)), textRect, false, false, prefetch, Rgba.White);
        var chevron = (r.X + r.W - h * 0.9f, r.Y + h * 0.2f, h * 0.6f, h * 0.6f);
        var ink = engine.Pictures.Ink;
        Blit(rasteriser.Get("chevron", (int)chevron.Item3, (int)chevron.Item4, (pw, ph) => Drawings.Chevron(ink, pw, ph)), chevron, false, false, prefetch, Rgba.White);
    }

    private void Blit(Drawn? drawing, (float X, float Y, float W, float H) r, bool faded, bool pressed, bool prefetch, Rgba tint)
    {
        if (prefetch)
        {
            return;
        }
        if (drawing is not { } d)
        {
            missing = true;
            return;
        }
        if (grow != 1)
        {
            r = (r.X - r.W * (grow - 1) / 2, r.Y - r.H * (grow - 1) / 2, r.W * grow, r.H * grow);
        }
        if (shift != Vector2.Zero)
        {
            // Canvas units, y up; the window's y runs down.
            r = (r.X + shift.X * map.Scale, r.Y - shift.Y * map.Scale, r.W, r.H);
        }
        var dest = new Rectangle(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.W), MathF.Round(r.H));
        if (pressed)
        {
            // A pressed control sinks a little under the finger.
            var shrink = 0.04f;
            dest = new Rectangle(dest.X + dest.Width * shrink / 2, dest.Y + dest.Height * shrink / 2, dest.Width * (1 - shrink), dest.Height * (1 - shrink));
        }
        var colour = new Color(tint.R, tint.G, tint.B, faded ? (byte)(tint.A * 0.4f) : tint.A);
        // The first drawing on the cleared window needs none of its plain parts of the window's own colour.
        var first = list.Count == 0 && colour.Equals(Color.White);
        var (sx, sy) = (dest.Width / d.Width, dest.Height / d.Height);
        var continues = false;
        foreach (var part in d.Parts)
        {
            if (first && part.Plain is { } plain && plain.Equals(list.Background))
            {
                continue;
            }
            list.Add(part.Texture, part.Made, new Rectangle(dest.X + part.X * sx, dest.Y + part.Y * sy, part.W * sx, part.H * sy), colour, continues);
            continues = true;
        }
    }

    /// <summary>The ring that fills while a protected control is held.</summary>
    /// <summary>How many steps the hold ring fills in: smooth to the eye, few enough to keep as textures.</summary>
    private const int RingSteps = 48;

    /// <summary>Canvas units past which a control's ring is drawn inside it rather than around it.</summary>
    private const float LargeControl = 240;

    private void DrawRing((float X, float Y, float W, float H) r, float progress)
    {
        // Around a small control; inside a large one (a game's card), clear of its neighbours.
        var size = MathF.Min(r.W, r.H) > LargeControl * map.Scale ? MathF.Min(r.W, r.H) * 0.92f : MathF.Max(r.W, r.H) * 1.22f;
        var ring = (r.X + r.W / 2 - size / 2, r.Y + r.H / 2 - size / 2, size, size);
        var step = (int)MathF.Round(progress * RingSteps);
        var px = (int)MathF.Round(size);
        // Every step up to this one is asked for; while a step is being drawn, the nearest one before it stands in.
        // The ring is passing, so a step not drawn yet does not hold the frame back.
        Drawn? texture = null;
        for (var s = step; s >= 0; s--)
        {
            var k = s;
            // Keyed by size too: rings of controls of two sizes on one screen would otherwise be redrawn at every step.
            var t = rasteriser.Get($"ring:{k}:{px}", px, px, (pw, ph) => Drawings.Ring(k / (float)RingSteps, pw, ph), lasting: true);
            texture ??= t;
        }
        if (texture is not null)
        {
            Blit(texture, ring, false, false, false, Rgba.White);
        }
    }

    private static Color ToRaylib(Rgba c) => new(c.R, c.G, c.B, c.A);
}
