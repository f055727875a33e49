using Duga.Core;
using Duga.Platform;
using Duga.Voice;

namespace Duga.Scenes;

/// <summary>
/// The own-voice page, reached from the settings: the seven words in two cards, each with its colour, what it
/// says now (the family's recording or the app's voice), and the record, play and remove controls; behind a switch,
/// the praise phrases the games say after a success, in the same kind of rows under their own heading.
/// </summary>
public sealed class OwnVoiceBuilder : ISceneBuilder
{
    private const int RowsInFirstCard = 4;

    public string Name => SceneNames.OwnVoice;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        var back = Ui.PictureButton(canvas, "Back", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/back");
        back.BindGoToScene(SceneNames.Settings);
        Ui.Label(canvas, "Title", CanvasRect.At(0.5f, 1, 0, -100, 1100, 110), "ownvoice.title", 80, bold: true);
        var page = new OwnVoicePage
        {
            slot = Ui.Label(canvas, "Voice", CanvasRect.At(0.5f, 1, 0, -195, 1400, 60), "ownvoice.female", 42, bold: true),
            status = Ui.Label(canvas, "Status", CanvasRect.At(0.5f, 1, 0, -262, 1760, 64), "ownvoice.hint", 32),
        };
        Ui.Label(canvas, "Private", CanvasRect.At(0.5f, 0, 0, 55, 1760, 50), "ownvoice.private", 30);

        var words = Ui.Object(canvas, "Words", CanvasRect.Stretch());
        var keys = new List<string>(Colours.Keys) { Colours.White };
        var cards = new[]
        {
            Ui.Card(words, "First", CanvasRect.FromLowerLeft(0, 0, 60, 110, 880, 680)).gameObject,
            Ui.Card(words, "Second", CanvasRect.FromLowerLeft(0, 0, 980, 110, 880, 680)).gameObject,
        };
        var palette = Engine.Current.Pictures.Palette;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            var (card, slotInCard) = i < RowsInFirstCard ? (cards[0], i) : (cards[1], i - RowsInFirstCard);
            var colour = palette.TryGetValue(key, out var c) ? c : new PaletteColour("#FFFFFF", Palette.Ink, "#FFFFFF");
            page.rows.Add(Row(card, key, slotInCard, colour, page));
        }
        // The praise phrases on a page of their own, under their heading, behind the switch at the top right.
        var praise = Ui.Object(canvas, "Praise", CanvasRect.Stretch());
        Ui.Label(praise, "Heading", CanvasRect.FromLowerLeft(0, 0, 60, 650, 1800, 70), "ownvoice.praise", 44, bold: true);
        var praiseCards = new[]
        {
            Ui.Card(praise, "First", CanvasRect.FromLowerLeft(0, 0, 60, 250, 880, 360)).gameObject,
            Ui.Card(praise, "Second", CanvasRect.FromLowerLeft(0, 0, 980, 250, 880, 360)).gameObject,
        };
        var phrase = new PaletteColour("#FFFFFF", Palette.Ink, "#B8B0C8");
        for (var i = 0; i < PraiseChoice.Keys.Count; i++)
        {
            page.rows.Add(Row(praiseCards[i / 2], PraiseChoice.Keys[i], i % 2, phrase, page, "praise." + PraiseChoice.Keys[i]));
        }
        praise.SetActive(false);
        var show = Ui.TextButton(canvas, "Switch", CanvasRect.At(1, 1, -170, -100, 260, 100), "ownvoice.showPraise", size: 36);
        show.AddListener(page.SwitchWords);
        page.words = words;
        page.praise = praise;
        page.switchLabel = show.gameObject.Children[^1].GetComponent<Text>();
        Ui.Object(canvas, "Page", CanvasRect.Stretch()).Add(page);
    }

    private static OwnVoiceRow Row(SceneObject card, string key, int slotInCard, PaletteColour colour, OwnVoicePage page, string? nameKey = null)
    {
        var o = Ui.Object(card, key, CanvasRect.At(0, 1, 440, -95 - slotInCard * 163, 840, 150));
        var swatch = Ui.Object(o, "Swatch", CanvasRect.At(0, 0.5f, 64, 0, 92, 92));
        swatch.Add(new Panel { colour = colour.Light, outline = colour.Shade, radius = 46, outlineWidth = 5, raycastTarget = false });
        nameKey ??= key == Colours.White ? "ownvoice.white" : "colour." + key;
        // The name ends short of the record button: the longest (Hungarian orange) runs right up to it.
        Ui.Label(o, "Name", CanvasRect.At(0, 0.5f, 284, 24, 320, 64), nameKey, 44, TextAlign.Left, bold: true);
        var state = Ui.Label(o, "State", CanvasRect.At(0, 0.5f, 284, -34, 320, 46), "ownvoice.shipped", 28, TextAlign.Left);
        var row = o.Add(new OwnVoiceRow { colourKey = key, state = state });

        var record = Ui.Object(o, "Record", CanvasRect.At(1, 0.5f, -325, 0, 124, 124));
        row.recordFace = record.Add(new Panel { colour = Palette.Card, radius = 62, outlineWidth = 5 });
        var mic = Ui.Picture(record, "Icon", CanvasRect.Stretch(6), "ui/microphone", hitTarget: true);
        // An inert button face: focus and scanning stop here, and the press itself is the record control's.
        row.record = record.Add(new Button { image = mic });
        record.Add(new RecordPress { page = page, row = row });

        var play = Ui.PictureButton(o, "Play", CanvasRect.At(1, 0.5f, -189, 0, 120, 120), "ui/play");
        play.AddListener(() => page.Play(row));
        row.remove = Ui.PictureButton(o, "Remove", CanvasRect.At(1, 0.5f, -60, 0, 110, 110), "ui/remove");
        row.remove.AddListener(() => page.Remove(row));
        row.player = new SceneObject("Voice", o).Add(new AudioPlayer());
        return row;
    }
}
