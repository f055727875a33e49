/*
 * Compares the current language with the last one marked, at Start and on each Update, and
 * restyles the assigned buttons only when it has changed, so a switch made elsewhere shows without
 * any call to this component.
 */
using Duga.Platform;

namespace Duga.Core;

/// <summary>Marks the button of the language in use, so a parent sees at a glance which one is on.</summary>
public sealed class CurrentLanguageMark : Component
{
    public Panel? hrButton;
    public Panel? ptButton;
    public Panel? enButton;
    public Panel? esButton;
    public Panel? frButton;
    public Panel? huButton;

    public string colour = Palette.Card;
    public string outline = Palette.Ink;
    public string currentColour = Palette.Chosen;
    public string currentOutline = Palette.Accent;
    public float outlineWidth = 4;
    public float currentOutlineWidth = 9;

    /// <summary>
    /// Null before the first marking. Colours or widths changed after that show only at the next
    /// language change.
    /// </summary>
    private string? marked;

    public override void Start() => Mark();

    public override void Update() => Mark();

    private void Mark()
    {
        var language = Engine.Localisation.Current;
        if (language == marked)
        {
            return;
        }
        marked = language;
        (string Language, Panel? Panel)[] buttons =
            [("hr", hrButton), ("pt", ptButton), ("en", enButton), ("es", esButton), ("fr", frButton), ("hu", huButton)];
        foreach (var (lang, panel) in buttons)
        {
            if (panel is null)
            {
                continue;
            }
            // With "pt" current, ptButton gets width 9 and the others 4; a code outside the list
            // leaves them all plain.
            var on = lang == language;
            panel.colour = on ? currentColour : colour;
            panel.outline = on ? currentOutline : outline;
            panel.outlineWidth = on ? currentOutlineWidth : outlineWidth;
        }
    }
}
