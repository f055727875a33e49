using Duga.Core;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>
/// "Postavke", the settings screen, laid out for the adult: the six colours as tiles in their own colours, the
/// text, voice and accessibility choices beside them, and the language and privacy-policy buttons along the bottom.
/// </summary>
public sealed class SettingsBuilder : ISceneBuilder
{
    /// <summary>Each language under its own name, so a parent finds theirs whatever the screen shows now.</summary>
    private static readonly (string Name, string Operation, Func<MenuManager, Action> Set, Action<CurrentLanguageMark, Panel?> Mark)[] Languages =
    [
        ("Hrvatski", nameof(MenuManager.SetSerboCroatian), m => m.SetSerboCroatian, (k, p) => k.hrButton = p),
        ("English", nameof(MenuManager.SetEnglish), m => m.SetEnglish, (k, p) => k.enButton = p),
        ("Français", nameof(MenuManager.SetFrench), m => m.SetFrench, (k, p) => k.frButton = p),
        ("Español", nameof(MenuManager.SetSpanish), m => m.SetSpanish, (k, p) => k.esButton = p),
        ("Português", nameof(MenuManager.SetPortuguese), m => m.SetPortuguese, (k, p) => k.ptButton = p),
        ("Magyar", nameof(MenuManager.SetHungarian), m => m.SetHungarian, (k, p) => k.huButton = p),
    ];

    public string Name => SceneNames.Settings;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        var home = Ui.PictureButton(canvas, "Home", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/home");
        home.BindGoToScene(SceneNames.Home);
        // Beside the home button, so the pages' pills at the right never crowd it, however long the word.
        Ui.Label(canvas, "Title", CanvasRect.At(0, 1, 485, -100, 570, 110), "settings.title", 80, TextAlign.Left, bold: true);
        OwnVoiceButton(canvas);
        ProgressButton(canvas);
        MoreButton(canvas);

        var settings = new Postavke { pocetna = home };
        ColourCard(canvas, settings);
        OptionsCard(canvas, settings);
        LanguageCard(canvas);
        PrivacyCard(canvas);
        LastColourAsk(canvas, settings);
        // Wired last: the controls above exist before the screen reads the app state into them.
        scene.Root("Postavke").Add(settings);
    }

    private static void ColourCard(SceneObject canvas, Postavke settings)
    {
        var card = Ui.Card(canvas, "Colours", CanvasRect.FromLowerLeft(0, 0, 60, 260, 1120, 660)).gameObject;
        Ui.Label(card, "Heading", CanvasRect.At(0, 1, 560, -60, 1060, 70), "settings.colours", 50, TextAlign.Left, bold: true);
        Ui.Label(card, "Hint", CanvasRect.At(0, 1, 560, -118, 1060, 46), "settings.coloursHint", 30, TextAlign.Left);
        ChildrenButton(card);
        var palette = Engine.Current.Pictures.Palette;
        var toggles = new Toggle[Colours.Keys.Count];
        for (var i = 0; i < Colours.Keys.Count; i++)
        {
            var key = Colours.Keys[i];
            var colour = palette.TryGetValue(key, out var c) ? c : new PaletteColour(Palette.Ink, Palette.Ink, "#FFFFFF");
            var (column, row) = (i % 2, i / 2);
            var tile = Ui.Object(card, key, CanvasRect.FromLowerLeft(0, 0, 30 + column * 545, 360 - row * 165, 515, 150));
            var panel = tile.Add(new Panel { colour = colour.Light, outline = colour.Shade, radius = 40, outlineWidth = 5 });
            var swatch = Ui.Picture(tile, "Swatch", CanvasRect.At(0, 0.5f, 75, 0, 104, 104), "Dominantna boja/boje/" + key);
            // Two lines high: a long compound name (Hungarian orange) breaks at its soft hyphen rather than shrink.
            var label = Ui.Label(tile, "Name", CanvasRect.At(0, 0.5f, 250, 0, 220, 130), "colour." + key, 44, TextAlign.Left, bold: true);
            Ui.Cue(swatch, CanvasRect.At(1, 0, -22, 22, 52, 52));
            toggles[i] = Switch(tile, "Toggle", CanvasRect.At(1, 0.5f, -85, 0, 130, 72), colour.Shade);
            // Scanning says the colour of the switch it lands on.
            toggles[i].gameObject.Add(new ColourMark { colourKey = key });
            tile.Add(new ColourTileLook
            {
                toggle = toggles[i],
                tile = panel,
                swatch = swatch,
                label = label,
                onColour = colour.Light,
                onOutline = colour.Shade,
            });
            Ui.Lock(tile, CanvasRect.FromLowerLeft(0, 0, 0, 0, 515, 150), key, toggles[i]);
        }
        (settings.crvena, settings.plava, settings.zelena, settings.zuta, settings.narancasta, settings.ruzicasta) =
            (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5]);
    }

    /// <summary>Padding of the options card at its sides and at its top, and the even gap between its groups.</summary>
    private const float OptionsPad = 30, OptionsTop = 26, OptionsGap = 26, OptionsWidth = 580;

    /// <summary>One size for every label of the options card; the hint as large as the colour card's.</summary>
    private const float OptionSize = 32, HintSize = 30;

    private static void OptionsCard(SceneObject canvas, Postavke settings)
    {
        var card = Ui.Card(canvas, "Options", CanvasRect.FromLowerLeft(0, 0, 1220, 260, 640, 660)).gameObject;
        var top = OptionsTop;
        // Two lines high beside the switch: some languages need many words to say it.
        settings.tekst = SwitchRow(card, "Text", "settings.text", ref top, 80, "tekst");

        top += OptionsGap;
        Ui.Label(card, "Voice label", OptionsRow(ref top, 80), "settings.voice", OptionSize, TextAlign.Left, bold: true);
        top += 4;
        var voiceAt = top;
        var voice = Ui.Object(card, "Voice", OptionsRow(ref top, 80));
        // The two places the screen fills with the captions of the current language.
        settings.glas = voice.Add(new Dropdown { options = { Postavke.FemaleKey, Postavke.MaleKey } });
        Ui.Lock(card, OptionsRow(ref voiceAt, 80), "glas", settings.glas);

        top += OptionsGap;
        settings.accessibilityMode = SwitchRow(card, "Accessibility", "settings.accessibility", ref top, 76, "accessibilityMode");
        Ui.Label(card, "Accessibility hint", OptionsRow(ref top, 76), "settings.accessibilityHint", HintSize, TextAlign.Left);

        top += OptionsGap;
        VolumeRow(card, ref top);
    }

    /// <summary>The rect of the next group down the options card, the full width of its content.</summary>
    private static CanvasRect OptionsRow(ref float top, float height, float left = OptionsPad, float width = OptionsWidth)
    {
        var rect = CanvasRect.At(0, 1, left + width / 2, -(top + height / 2), width, height);
        top += height;
        return rect;
    }

    /// <summary>A label with its switch at the right, the two centred on one line; locked with the setting's key.</summary>
    private static Toggle SwitchRow(SceneObject card, string name, string key, ref float top, float height, string setting)
    {
        var at = top;
        var row = top;
        Ui.Label(card, name + " label", OptionsRow(ref at, height, width: OptionsWidth - 160), key, OptionSize, TextAlign.Left, bold: true);
        var toggle = Switch(card, name + " toggle", OptionsRow(ref top, height, OptionsPad + OptionsWidth - 140, 140), Palette.Accent);
        Ui.Lock(card, OptionsRow(ref row, height), setting, toggle);
        return toggle;
    }

    /// <summary>Off and four steps, each step's bar taller than the one before: no words needed but "off".</summary>
    private static void VolumeRow(SceneObject card, ref float top)
    {
        var at = top;
        Ui.Label(card, "Volume label", OptionsRow(ref top, 46), "volume.label", OptionSize, TextAlign.Left, bold: true);
        top += 4;
        var row = Ui.Object(card, "Volume", OptionsRow(ref top, 84));
        var control = row.Add(new VolumeControl());
        var off = Ui.TextButton(row, "Volume off", CanvasRect.FromLowerLeft(0, 0, 0, 0, 196, 84), "volume.off", size: 32);
        control.steps.Add(off);
        for (var step = 1; step <= SoundVolume.Steps; step++)
        {
            var button = Ui.Object(row, "Volume " + step, CanvasRect.FromLowerLeft(0, 0, 206 + (step - 1) * 96, 0, 86, 84));
            button.Add(new Panel { colour = Palette.Card, radius = 30 });
            control.steps.Add(button.Add(new Button()));
            var bar = 12 + step * 11;
            Ui.Object(button, "Bar", CanvasRect.FromLowerLeft(0.5f, 0, -11, 15, 22, bar)).Add(new Panel { colour = Palette.Ink, outline = null, radius = 6 });
        }
        control.sample = Ui.Sound(row, "Volume sample", "correct");
        Ui.Lock(card, OptionsRow(ref at, top - at), SoundVolume.Key, true, [.. control.steps]);
    }

    private static void LanguageCard(SceneObject canvas)
    {
        var card = Ui.Card(canvas, "Languages", CanvasRect.FromLowerLeft(0, 0, 60, 40, 1240, 190)).gameObject;
        Ui.Label(card, "Heading", CanvasRect.At(0, 1, 620, -42, 1180, 56), "settings.language", 38, TextAlign.Left, bold: true);
        var menu = card.Add(new MenuManager());
        var mark = card.Add(new CurrentLanguageMark());
        var buttons = new Component[Languages.Length];
        for (var i = 0; i < Languages.Length; i++)
        {
            var (name, operation, set, markAs) = Languages[i];
            var button = NamedButton(card, name, CanvasRect.FromLowerLeft(0, 0, 25 + i * 200, 24, 190, 90), name);
            button.Bind(operation, null, set(menu));
            markAs(mark, button.GetComponent<Panel>());
            buttons[i] = button;
        }
        Ui.Lock(card, CanvasRect.FromLowerLeft(0, 0, 0, 0, 1240, 190), Localisation.LocaleKey, true, buttons);
    }

    private static void PrivacyCard(SceneObject canvas)
    {
        var card = Ui.Card(canvas, "Privacy", CanvasRect.FromLowerLeft(0, 0, 1340, 40, 520, 190)).gameObject;
        Ui.Label(card, "Heading", CanvasRect.At(0, 1, 260, -42, 460, 56), "settings.privacy", 38, TextAlign.Left, bold: true);
        var hr = NamedButton(card, "Privacy hr", CanvasRect.FromLowerLeft(0, 0, 30, 24, 220, 90), "Hrvatski");
        var us = NamedButton(card, "Privacy en", CanvasRect.FromLowerLeft(0, 0, 270, 24, 220, 90), "English");
        card.Add(new PolitikaPrivatnosti { hr = hr, us = us });
    }

    /// <summary>Asked once before the last colour goes off: with none, every game shows its pop-up instead.</summary>
    private static void LastColourAsk(SceneObject canvas, Postavke settings)
    {
        var modal = Ui.Modal(canvas, "Last colour?");
        var window = Ui.Card(modal, "Window", CanvasRect.Centred(0, 0, 1000, 420)).gameObject;
        Ui.Label(window, "Question", CanvasRect.At(0.5f, 1, 0, -130, 900, 200), "settings.lastColourAsk", 44, bold: true);
        settings.lastColourKeep = Ui.TextButton(window, "Keep", CanvasRect.FromLowerLeft(0, 0, 80, 50, 380, 110), "settings.lastColourKeep", Palette.Chosen);
        settings.lastColourOff = Ui.TextButton(window, "Switch off", CanvasRect.FromLowerLeft(0, 0, 540, 50, 380, 110), "settings.lastColourOff");
        settings.lastColourAsk = modal;
        modal.SetActive(false);
    }

    /// <summary>
    /// At the colour card's top right, as what the card sets is the child's: the child who plays now shown by its
    /// animal, opening the page of the children.
    /// </summary>
    private static void ChildrenButton(SceneObject card)
    {
        var animal = Profiles.ChildSettings.Current(Engine.Current)?.Animal ?? Profiles.ChildProfiles.Animals[0];
        var button = Ui.IconButton(card, "Children", CanvasRect.At(1, 1, -190, -52, 340, 76), Profiles.ChildProfiles.PictureOf(animal), "children.title", 30);
        button.BindGoToScene(SceneNames.Children);
    }

    /// <summary>The pill in the top-right corner that opens the own-voice page.</summary>
    private static void OwnVoiceButton(SceneObject canvas)
    {
        var ownVoice = Ui.IconButton(canvas, "Your voice", Pill(0), "ui/microphone", "ownvoice.open", PillSize);
        // Recording and removing words is for adults: a hand on the screen does not open it.
        ownVoice.oneFinger = true;
        ownVoice.BindGoToScene(SceneNames.OwnVoice);
    }

    /// <summary>Left of the own-voice page's pill, its twin in size and caption.</summary>
    private static void ProgressButton(SceneObject canvas) =>
        Ui.IconButton(canvas, "Progress", Pill(1), "ui/progress", "progress.button", PillSize).BindGoToScene(SceneNames.Progress);

    /// <summary>The third twin: the page of classroom options and the other ways to play.</summary>
    private static void MoreButton(SceneObject canvas) =>
        Ui.IconButton(canvas, "More settings", Pill(2), "ui/options", "settings.more", PillSize).BindGoToScene(SceneNames.MoreSettings);

    /// <summary>The pages' pills along the top, from the right-hand corner leftwards.</summary>
    private static CanvasRect Pill(int fromRight) => CanvasRect.At(1, 1, -220 - fromRight * 372, -96, 360, 104);

    /// <summary>The pills' captions: one size, so none looks the lesser page.</summary>
    private const float PillSize = 34;

    private static Toggle Switch(SceneObject parent, string name, CanvasRect rect, string accent) =>
        Ui.Object(parent, name, rect).Add(new Toggle { accent = accent });

    /// <summary>A button with a fixed caption (a language's own name), not one from the string table.</summary>
    private static Button NamedButton(SceneObject parent, string name, CanvasRect rect, string caption)
    {
        var o = Ui.Object(parent, name, rect);
        o.Add(new Panel { colour = Palette.Card, radius = 45 });
        var button = o.Add(new Button());
        Ui.Object(o, "Label", CanvasRect.Stretch(10)).Add(new Text { text = caption, size = 34, bold = true });
        return button;
    }
}
