using Duga.Controls;
using Duga.Core;
using Duga.Games;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>The building blocks the scene builders lay out screens with.</summary>
public static class Ui
{
    public static SceneObject Object(SceneObject parent, string name, CanvasRect rect) => new(name, parent, rect);

    /// <summary>The screen's root: the calm background over the whole canvas.</summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas")
    {
        var canvas = scene.Root(name, CanvasRect.Stretch());
        var bg = new SceneObject("Background", canvas, CanvasRect.Stretch());
        var img = bg.Add(new Image { fill = true, raycastTarget = false });
        img.SetPicture("ui/background");
        return canvas;
    }

    public static Image Picture(SceneObject parent, string name, CanvasRect rect, string? path, bool hitTarget = false)
    {
        var o = new SceneObject(name, parent, rect);
        var img = o.Add(new Image { raycastTarget = hitTarget });
        if (path is not null)
        {
            img.SetPicture(path);
        }
        return img;
    }

    public static Text Label(SceneObject parent, string name, CanvasRect rect, string key, float size = 44, TextAlign align = TextAlign.Centre, bool bold = false)
    {
        var o = new SceneObject(name, parent, rect);
        return o.Add(new Text { key = key, size = size, align = align, bold = bold });
    }

    public static Panel Card(SceneObject parent, string name, CanvasRect rect, string colour = Palette.Card, float radius = 40)
    {
        var o = new SceneObject(name, parent, rect);
        return o.Add(new Panel { colour = colour, radius = radius });
    }

    /// <summary>A tappable picture.</summary>
    public static Button PictureButton(SceneObject parent, string name, CanvasRect rect, string? path)
    {
        var img = Picture(parent, name, rect, path, hitTarget: true);
        return img.gameObject.Add(new Button { image = img });
    }

    /// <summary>A tappable card with a caption: for adults' screens (next, OK, start).</summary>
    public static Button TextButton(SceneObject parent, string name, CanvasRect rect, string key, string colour = Palette.Card, float size = 44)
    {
        var o = new SceneObject(name, parent, rect);
        o.Add(new Panel { colour = colour, radius = rect.OffsetMax.Y - rect.OffsetMin.Y });
        var button = o.Add(new Button());
        Label(o, "Label", CanvasRect.Stretch(8), key, size, bold: true);
        return button;
    }

    /// <summary>A pill with an icon and a caption: for pages of the adults' screens.</summary>
    public static Button IconButton(SceneObject parent, string name, CanvasRect rect, string icon, string key, float size = 38)
    {
        var o = new SceneObject(name, parent, rect);
        var height = rect.OffsetMax.Y - rect.OffsetMin.Y;
        o.Add(new Panel { colour = Palette.Card, radius = height / 2 });
        var button = o.Add(new Button());
        var width = rect.OffsetMax.X - rect.OffsetMin.X;
        Picture(o, "Icon", CanvasRect.At(0, 0.5f, height * 0.55f, 0, height - 28, height - 28), icon);
        Label(o, "Label", CanvasRect.At(0, 0.5f, (width + height - 8) / 2 - 6, 0, width - height - 12, height - 30), key, size, bold: true);
        return button;
    }

    /// <summary>A control that acts only on a held press: a picture, its hold component and an inert button face.</summary>
    public static T HoldControl<T>(SceneObject parent, string name, CanvasRect rect, string path, T hold) where T : HoldToActivate
    {
        var img = Picture(parent, name, rect, path, hitTarget: true);
        img.gameObject.Add(new Button { image = img });
        hold.letGoSound = Sound(img.gameObject, "Let go", "let-go");
        return img.gameObject.Add(hold);
    }

    /// <summary>The shape of the colour a picture shows, over it in the rect given, while the colour cues are on.</summary>
    public static ColourCue Cue(Image source, CanvasRect rect)
    {
        var o = new SceneObject("Cue", source.gameObject, rect);
        o.Add(new Image { raycastTarget = false, shown = false });
        return o.Add(new ColourCue { source = source });
    }

    /// <summary>Makes the control that leads on pulse gently once its round is done, until it is pressed.</summary>
    public static void LeadsOn(HoldToActivate control, Func<bool> roundDone) =>
        control.gameObject.Add(new LeadOnPulse { control = control, due = roundDone });

    /// <summary>A player of one of the effects in content/sounds, by its file name without extension.</summary>
    public static AudioPlayer Sound(SceneObject parent, string name, string file) =>
        new SceneObject(name, parent).Add(new AudioPlayer { clip = "sounds/" + file + ".ogg", preload = true });

    /// <summary>
    /// The lock over a setting's controls, at the rect given within their parent (added after them, so drawn and hit
    /// over them): shown only while the administrator fixed the key; a tap on it says so. The lock stands at the
    /// right, in the middle, or in the top corner where a row of buttons leaves no room beside them.
    /// </summary>
    public static LockedSetting Lock(SceneObject parent, CanvasRect rect, string key, params Component[] controls) =>
        Lock(parent, rect, key, false, controls);

    public static LockedSetting Lock(SceneObject parent, CanvasRect rect, string key, bool lockAtTop, params Component[] controls)
    {
        var o = new SceneObject("Locked " + key, parent, rect);
        var height = rect.OffsetMax.Y - rect.OffsetMin.Y;
        var width = rect.OffsetMax.X - rect.OffsetMin.X;
        o.Add(new Panel { colour = LockVeil, outline = null, radius = Math.Min(36, height / 2) });
        var cover = o.Add(new Button());
        // In the top corner it stays within the heading's line, above the buttons.
        var lockSize = lockAtTop ? 50 : Math.Min(72, height - 12);
        Picture(o, "Lock", lockAtTop
            ? CanvasRect.At(1, 1, -(lockSize / 2 + 12), -lockSize / 2, lockSize, lockSize)
            : CanvasRect.At(1, 0.5f, -(lockSize / 2 + 8), 0, lockSize, lockSize), "ui/lock");
        var message = new SceneObject("Message", o, CanvasRect.At(0, 0.5f, (width - lockSize - 16) / 2, 0, width - lockSize - 24, Math.Min(height - 8, 84)));
        message.Add(new Panel { colour = Palette.Card, radius = 24, outlineWidth = 3 });
        Label(message, "Text", CanvasRect.Stretch(8), "settings.locked", 30, bold: true);
        var locked = o.Add(new LockedSetting { key = key, cover = cover, message = message });
        locked.controls.AddRange(controls);
        return locked;
    }

    /// <summary>The veil over a locked setting: the card's white, half see-through, so the control shows dimmed.</summary>
    private const string LockVeil = "#FFFFFFA6";

    /// <summary>
    /// The adult's folders (those the engine was given, else the environment's; at most three) as a row of pills
    /// centred on (cx, y) from the top of the parent, to pick where a file goes; the save button is the caller's.
    /// </summary>
    public static FolderChoice Places(SceneObject parent, float cx, float y, Button save)
    {
        var choice = parent.Add(new FolderChoice { save = save });
        var folders = Engine.Current.Provided<UserFolders>() ?? UserFolders.FromEnvironment();
        var places = folders.Places.Take(3).ToList();
        for (var i = 0; i < places.Count; i++)
        {
            var o = Object(parent, "Place " + places[i].Key, CanvasRect.At(0.5f, 1, cx + (i - (places.Count - 1) / 2f) * 360, y, 340, 100));
            var face = o.Add(new Panel { colour = Palette.Card, radius = 50 });
            var button = o.Add(new Button { oneFinger = save.oneFinger });
            Label(o, "Label", CanvasRect.Stretch(8), "place." + places[i].Key, 36, bold: true);
            choice.places.Add((places[i].Key, places[i].Path, button, face));
        }
        return choice;
    }

    /// <summary>A full-screen dimmer that takes every tap, under a pop-up window.</summary>
    public static SceneObject Modal(SceneObject parent, string name)
    {
        var modal = new SceneObject(name, parent, CanvasRect.Stretch());
        modal.Add(new Panel { colour = Palette.InkDim, outline = null, radius = 0 });
        return modal;
    }
}
