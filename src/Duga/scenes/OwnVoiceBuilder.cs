using Duga.Core;
using Duga.Platform;
using Duga.Voice;

namespace Duga.Scenes;

/// <summary>
/// The own-voice page, reached from the settings: the seven words in two cards, each with its colour, what it
/// says now (the family's recording or the app's voice), and the record, play and remove controls; behind a switch,
/// the praise phrases the games say after a success, in the same kind of rows under their own heading. With several
/// children, a switch under the Praise button gives a child other than the first recordings of its own.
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
        Ui.Label(canvas, "Title", CanvasRect.At(0.5f, 1, 0, -100, 960, 110), "ownvoice.title", 80, bold: true);
        var page = new OwnVoicePage
        {
            slot = Ui.Label(canvas, "Voice", CanvasRect.At(0.5f, 1, 0, -195, 760, 60), "ownvoice.female", 42, bold: true),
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
        // With several children: whose recordings these are, this child's own or the family's.
        var own = Ui.Object(canvas, "Own recordings", CanvasRect.At(1, 1, -330, -195, 600, 80));
        page.ownLabel = Ui.Label(own, "Label", CanvasRect.At(0, 0.5f, 215, 0, 430, 80), "ownvoice.childShared", 28, TextAlign.Right, bold: true);
        page.ownSwitch = Ui.Object(own, "Toggle", CanvasRect.At(1, 0.5f, -80, 0, 140, 76)).Add(new Toggle { accent = Palette.Accent });
        page.ownRow = own;
        Ui.Object(canvas, "Page", CanvasRect.Stretch()).Add(page);
        FileWindow(canvas, scene, page);
    }

    /// <summary>
    /// "Voice files" and its window: the adult's folders as pills and save, the voice files found there to load one,
    /// and the question asked before a file's recordings take the place of the family's own.
    /// </summary>
    private static void FileWindow(SceneObject canvas, Scene scene, OwnVoicePage page)
    {
        var panel = new VoiceFilePanel
        {
            page = page,
            open = Ui.TextButton(canvas, "Voice files", CanvasRect.At(0, 1, 365, -100, 310, 100), "voicefile.open", Palette.Chosen, 34),
        };
        panel.open.oneFinger = true;
        var modal = Ui.Modal(canvas, "Voice file window");
        var window = Ui.Card(modal, "Window", CanvasRect.Centred(0, 0, 1500, 1000)).gameObject;
        Ui.Label(window, "Where", CanvasRect.At(0.5f, 1, 0, -65, 1400, 64), "voicefile.saveWhere", 40, bold: true);
        panel.save = Ui.TextButton(window, "Save", CanvasRect.At(1, 1, -230, -165, 340, 100), "voicefile.save", "#E8F5E9", 40);
        panel.save.oneFinger = true;
        panel.folders = Ui.Places(window, -200, -165, panel.save);
        Ui.Label(window, "Load", CanvasRect.At(0.5f, 1, 0, -290, 1400, 64), "voicefile.loadWhich", 40, bold: true);
        for (var i = 0; i < VoiceFilePanel.ListedFiles; i++)
        {
            var file = Ui.TextButton(window, "File " + (i + 1), CanvasRect.At(0.5f, 1, 0, -380 - i * 100, 1200, 86), "voicefile.open", Palette.Card, 32);
            file.oneFinger = true;
            panel.files.Add((file, file.gameObject.Children[^1].GetComponent<Text>()!));
        }
        panel.none = Ui.Label(window, "None", CanvasRect.At(0.5f, 1, 0, -380, 1300, 60), "voicefile.none", 32);
        panel.status = Ui.Label(window, "Status", CanvasRect.At(0.5f, 0, 0, 190, 1400, 90), "voicefile.hint", 30);
        panel.close = Ui.TextButton(window, "Close", CanvasRect.At(0.5f, 0, 0, 80, 380, 110), "voicefile.close", Palette.Chosen);
        panel.window = modal;

        var ask = Ui.Modal(modal, "Replace?");
        var card = Ui.Card(ask, "Window", CanvasRect.Centred(0, 0, 1100, 520)).gameObject;
        Ui.Label(card, "Question", CanvasRect.At(0.5f, 1, 0, -150, 1000, 220), "voicefile.ask", 40, bold: true);
        panel.keepMine = Ui.TextButton(card, "Keep mine", CanvasRect.FromLowerLeft(0, 0, 80, 50, 440, 110), "voicefile.keepMine", Palette.Chosen, 38);
        panel.replace = Ui.TextButton(card, "Replace", CanvasRect.FromLowerLeft(0, 0, 580, 50, 440, 110), "voicefile.replace", "#E8F5E9", 38);
        panel.keepMine.oneFinger = true;
        panel.replace.oneFinger = true;
        panel.question = ask;
        scene.Root("Voice file panel").Add(panel);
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
