using System.Globalization;
using Duga.Core;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>
/// One card of the second settings page, filled from the top: a heading, then one row per option, each a switch
/// beside its label or a label over a row of pills. Every row shows and writes one preference key, and shows it
/// locked when the administrator fixed that key.
/// </summary>
public sealed class OptionsColumn
{
    private const float Pad = 36, Gap = 28, LabelSize = 32, PillGap = 14, PillHeight = 80, MaxPill = 190;

    private readonly SceneObject card;
    private readonly float width;
    private float top = 30;

    public OptionsColumn(SceneObject parent, string name, CanvasRect rect, string headingKey)
    {
        card = Ui.Card(parent, name, rect).gameObject;
        width = rect.OffsetMax.X - rect.OffsetMin.X;
        Ui.Label(card, "Heading", Row(60), headingKey, 44, TextAlign.Left, bold: true);
        top += Gap;
    }

    /// <summary>A label with its switch at the right.</summary>
    public PreferenceSwitch Switch(string name, string labelKey, string key, bool defaultOn = false, Action<bool>? applied = null)
    {
        var at = top;
        Ui.Label(card, name + " label", Row(80, rowWidth: width - 2 * Pad - 170), labelKey, LabelSize, TextAlign.Left, bold: true);
        top = at;
        var toggle = Ui.Object(card, name, Row(80, left: width - Pad - 140, rowWidth: 140)).Add(new Toggle { accent = Palette.Accent });
        var end = top;
        top = at;
        Ui.Lock(card, Row(80), key, toggle);
        top = end + Gap;
        return card.Add(new PreferenceSwitch { toggle = toggle, key = key, defaultOn = defaultOn, applied = applied });
    }

    /// <summary>A label over one pill per value; each pill's caption is the value as the page shows it.</summary>
    public PreferenceChoice Choice(string name, string labelKey, string key, int defaultValue, IReadOnlyList<int> values, Func<int, string> caption, Action<int>? applied = null)
    {
        var at = top;
        Ui.Label(card, name + " label", Row(46), labelKey, LabelSize, TextAlign.Left, bold: true);
        top += 8;
        var row = Ui.Object(card, name, Row(PillHeight));
        var pill = Math.Min(MaxPill, (width - 2 * Pad - (values.Count - 1) * PillGap) / values.Count);
        var choice = row.Add(new PreferenceChoice { key = key, defaultValue = defaultValue, applied = applied });
        for (var i = 0; i < values.Count; i++)
        {
            var o = Ui.Object(row, name + " " + values[i], CanvasRect.FromLowerLeft(0, 0, i * (pill + PillGap), 0, pill, PillHeight));
            var face = o.Add(new Panel { colour = Palette.Card, radius = PillHeight / 2 });
            var button = o.Add(new Button());
            Ui.Object(o, "Label", CanvasRect.Stretch(8)).Add(new Text { text = caption(values[i]), size = 28, bold = true });
            choice.options.Add((values[i], button, face));
        }
        var end = top;
        top = at;
        Ui.Lock(card, Row(end - at), key, true, [.. choice.options.Select(o => o.Button)]);
        top = end + Gap;
        return choice;
    }

    /// <summary>"Off" for 0, else the value in minutes, in the current language.</summary>
    public static string Minutes(int minutes) =>
        minutes == 0 ? Off() : string.Format(Engine.Current.Localisation.Culture, Engine.Current.Localisation.Text("option.minutes"), minutes);

    /// <summary>"Off" for 0, else the milliseconds as seconds, with the current language's decimal mark.</summary>
    public static string Seconds(int milliseconds) =>
        milliseconds == 0 ? Off() : string.Format(Engine.Current.Localisation.Culture, Engine.Current.Localisation.Text("option.seconds"), (milliseconds / 1000.0).ToString("0.#", Engine.Current.Localisation.Culture));

    private static string Off() => Engine.Current.Localisation.Text("option.off");

    private CanvasRect Row(float height, float? left = null, float? rowWidth = null)
    {
        var w = rowWidth ?? width - 2 * Pad;
        var rect = CanvasRect.At(0, 1, (left ?? Pad) + w / 2, -(top + height / 2), w, height);
        top += height;
        return rect;
    }
}
