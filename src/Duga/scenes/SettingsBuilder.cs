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
        Ui.Label(canvas, "Title", CanvasRect.At(0.5f, 1, 0, -100, 1000, 110), "settings.title", 80, bold: true);
        OwnVoiceButton(canvas);
        ProgressButton(canvas);

        var settings = new Postavke { pocetna = home };
        ColourCard(canvas, settings);
        OptionsCard(canvas, settings);
        LanguageCard(canvas);
        PrivacyCard(canvas);
        // Wired last: the controls above exist before the screen reads the app state into them.
        scene.Root("Postavke").Add(settings);
    }

    private static void ColourCard(SceneObject canvas, Postavke settings)
    {
        var card = Ui.Card(canvas, "Colours", CanvasRect.FromLowerLeft(0, 0, 60, 260, 1120, 660)).gameObject;
        Ui.Label(card, "Heading", CanvasRect.At(0, 1, 560, -60, 1060, 70), "settings.colours", 50, TextAlign.Left, bold: true);
        Ui.Label(card, "Hint", CanvasRect.At(0, 1, 560, -118, 1060, 46), "settings.coloursHint", 30, TextAlign.Left);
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
            toggles[i] = Switch(tile, "Toggle", CanvasRect.At(1, 0.5f, -85, 0, 130, 72), colour.Shade);
            tile.Add(new ColourTileLook
            {
                toggle = toggles[i],
                tile = panel,
                swatch = swatch,
                label = label,
                onColour = colour.Light,
                onOutline = colour.Shade,
            });
        }
        (settings.crvena, settings.plava, settings.zelena, settings.zuta, settings.narancasta, settings.ruzicasta) =
            (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5]);
    }

    private static void OptionsCard(SceneObject canvas, Postavke settings)
    {
        var card = Ui.Card(canvas, "Options", CanvasRect.FromLowerLeft(0, 0, 1220, 260, 640, 660)).gameObject;
        Ui.Label(card, "Text label", CanvasRect.At(0, 1, 235, -65, 410, 100), "settings.text", 36, TextAlign.Left, bold: true);
        settings.tekst = Switch(card, "Text toggle", CanvasRect.At(1, 1, -110, -65, 140, 76), Palette.Accent);

        // Room for two lines down to the drop-down: some languages need many words to say it.
        Ui.Label(card, "Voice label", CanvasRect.At(0, 1, 320, -170, 580, 90), "settings.voice", 36, TextAlign.Left, bold: true);
        var voice = Ui.Object(card, "Voice", CanvasRect.At(0, 1, 320, -262, 580, 84));
        // The two places the screen fills with the captions of the current language.
        settings.glas = voice.Add(new Dropdown { options = { Postavke.FemaleKey, Postavke.MaleKey } });

        Ui.Label(card, "Accessibility label", CanvasRect.At(0, 1, 235, -345, 410, 76), "settings.accessibility", 36, TextAlign.Left, bold: true);
        settings.accessibilityMode = Switch(card, "Accessibility toggle", CanvasRect.At(1, 1, -110, -345, 140, 76), Palette.Accent);
        Ui.Label(card, "Accessibility hint", CanvasRect.At(0, 1, 320, -418, 580, 64), "settings.accessibilityHint", 26, TextAlign.Left);

        VolumeRow(card);
    }

    /// <summary>Off and four steps, each step's bar taller than the one before: no words needed but "off".</summary>
    private static void VolumeRow(SceneObject card)
    {
        Ui.Label(card, "Volume label", CanvasRect.At(0, 1, 320, -484, 580, 54), "volume.label", 36, TextAlign.Left, bold: true);
        var row = Ui.Object(card, "Volume", CanvasRect.At(0, 1, 320, -570, 580, 90));
        var control = row.Add(new VolumeControl());
        var off = Ui.TextButton(row, "Volume off", CanvasRect.FromLowerLeft(0, 0, 0, 0, 184, 90), "volume.off", size: 30);
        control.steps.Add(off);
        for (var step = 1; step <= SoundVolume.Steps; step++)
        {
            var button = Ui.Object(row, "Volume " + step, CanvasRect.FromLowerLeft(0, 0, 198 + (step - 1) * 96, 0, 86, 90));
            button.Add(new Panel { colour = Palette.Card, radius = 30 });
            control.steps.Add(button.Add(new Button()));
            var bar = 14 + step * 12;
            Ui.Object(button, "Bar", CanvasRect.FromLowerLeft(0.5f, 0, -11, 16, 22, bar)).Add(new Panel { colour = Palette.Ink, outline = null, radius = 6 });
        }
        control.sample = Ui.Sound(row, "Volume sample", "correct");
    }

    private static void LanguageCard(SceneObject canvas)
    {
        var card = Ui.Card(canvas, "Languages", CanvasRect.FromLowerLeft(0, 0, 60, 40, 1240, 190)).gameObject;
        Ui.Label(card, "Heading", CanvasRect.At(0, 1, 620, -42, 1180, 56), "settings.language", 38, TextAlign.Left, bold: true);
        var menu = card.Add(new MenuManager());
        var mark = card.Add(new CurrentLanguageMark());
        for (var i = 0; i < Languages.Length; i++)
        {
            var (name, operation, set, markAs) = Languages[i];
            var button = NamedButton(card, name, CanvasRect.FromLowerLeft(0, 0, 25 + i * 200, 24, 190, 90), name);
            button.Bind(operation, null, set(menu));
            markAs(mark, button.GetComponent<Panel>());
        }
    }

    private static void PrivacyCard(SceneObject canvas)
    {
        var card = Ui.Card(canvas, "Privacy", CanvasRect.FromLowerLeft(0, 0, 1340, 40, 520, 190)).gameObject;
        Ui.Label(card, "Heading", CanvasRect.At(0, 1, 260, -42, 460, 56), "settings.privacy", 38, TextAlign.Left, bold: true);
        var hr = NamedButton(card, "Privacy hr", CanvasRect.FromLowerLeft(0, 0, 30, 24, 220, 90), "Hrvatski");
        var us = NamedButton(card, "Privacy en", CanvasRect.FromLowerLeft(0, 0, 270, 24, 220, 90), "English");
        card.Add(new PolitikaPrivatnosti { hr = hr, us = us });
    }

    /// <summary>The pill in the top-right corner that opens the own-voice page.</summary>
    private static void OwnVoiceButton(SceneObject canvas) =>
        Ui.IconButton(canvas, "Your voice", CanvasRect.At(1, 1, -250, -100, 380, 120), "ui/microphone", "ownvoice.open").BindGoToScene(SceneNames.OwnVoice);

    /// <summary>Immediately left of the own-voice page's button, clear of the title in every language.</summary>
    private static void ProgressButton(SceneObject canvas) =>
        Ui.IconButton(canvas, "Progress", CanvasRect.At(1, 1, -592, -100, 285, 120), "ui/progress", "progress.button", 32).BindGoToScene(SceneNames.Progress);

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
