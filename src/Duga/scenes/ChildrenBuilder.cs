using System.Globalization;
using Duga.Core;
using Duga.Platform;
using Duga.Profiles;

namespace Duga.Scenes;

/// <summary>
/// "Djeca", the adults' page of the children, reached from the settings: a card per child with its picture (a tap
/// changes it), the name or initial if typed, who plays now or a button to choose the child, and a way to remove
/// every child but the first; a card to add a child while there is room.
/// </summary>
public sealed class ChildrenBuilder : ISceneBuilder
{
    public string Name => SceneNames.Children;

    private const float CardWidth = 420, CardHeight = 400;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        var back = Ui.PictureButton(canvas, "Back", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/back");
        back.AddListener(() => Engine.Current.Prefs.Flush());
        back.BindGoToScene(SceneNames.Settings);
        Ui.Label(canvas, "Title", CanvasRect.At(0, 1, 650, -100, 900, 110), "children.title", 80, TextAlign.Left, bold: true);
        Ui.Label(canvas, "Hint", CanvasRect.At(0.5f, 1, 0, -195, 1800, 50), "children.hint", 32);

        var page = new ChildrenPage();
        var engine = Engine.Current;
        var children = ChildSettings.Children(engine)?.All ?? [];
        for (var i = 0; i < children.Count; i++)
        {
            ChildCard(canvas, Slot(i), children[i], children[i].Id == engine.Prefs.Profile, page);
        }
        if (ChildSettings.Children(engine) is { CanAdd: true })
        {
            // A card like the children's, not a pill: it stands where the next child's card will.
            var add = Ui.Object(canvas, "Add a child", Slot(children.Count));
            add.Add(new Panel { colour = Palette.Chosen, radius = 40 });
            Ui.Label(add, "Label", CanvasRect.Stretch(20), "children.add", 40, bold: true);
            add.Add(new Button()).Bind("AddChild", null, page.Add);
        }
        RemoveAsk(canvas, page);
        NameAsk(canvas, page);
        scene.Root("Children page").Add(page);
    }

    /// <summary>Four cards in a row, two rows, from the top left.</summary>
    private static CanvasRect Slot(int i) => CanvasRect.FromLowerLeft(0, 0, 60 + i % 4 * 455, 450 - i / 4 * 420, CardWidth, CardHeight);

    private static void ChildCard(SceneObject canvas, CanvasRect rect, ChildProfile child, bool playing, ChildrenPage page)
    {
        var id = child.Id;
        var idText = id.ToString(CultureInfo.InvariantCulture);
        var card = Ui.Card(canvas, "Child " + idText, rect, playing ? Palette.Chosen : Palette.Card).gameObject;
        var picture = Ui.PictureButton(card, "Picture", CanvasRect.At(0.5f, 1, 0, -120, 190, 190), ChildProfiles.PictureOf(child.Animal));
        picture.Bind("NextPicture", idText, () => page.NextPicture(id));
        // The name as typed, or a quiet button to type one: on a touch-only machine the picture is enough.
        var name = Ui.Object(card, "Name", CanvasRect.At(0.5f, 1, 0, -250, CardWidth - 60, 60));
        if (child.Name.Length > 0)
        {
            name.Add(new Text { text = child.Name, size = 38, bold = true, raycastTarget = true });
        }
        else
        {
            name.Add(new Text { key = "children.name", size = 30, colour = Palette.InkDim, raycastTarget = true });
        }
        name.Add(new Button()).Bind("AskName", idText, () => page.AskName(id));
        if (playing)
        {
            Ui.Label(card, "Playing", CanvasRect.At(0, 0, id == ProfileIds.First ? CardWidth / 2 : 105, 62, id == ProfileIds.First ? 380 : 190, 90), "children.playing", 30, bold: true);
        }
        else
        {
            var choose = Ui.TextButton(card, "Choose", CanvasRect.At(0, 0, id == ProfileIds.First ? CardWidth / 2 : 105, 62, id == ProfileIds.First ? 380 : 190, 90), "children.choose", Palette.Background, 30);
            choose.Bind("ChooseChild", idText, () => page.Choose(id));
        }
        if (id != ProfileIds.First)
        {
            var remove = Ui.TextButton(card, "Remove", CanvasRect.At(0, 0, 315, 62, 190, 90), "children.remove", Palette.Background, 30);
            remove.Bind("AskRemove", idText, () => page.AskRemove(id));
        }
    }

    /// <summary>The field for a child's name or initial, over the page; OK keeps what was typed (nothing: no name).</summary>
    private static void NameAsk(SceneObject canvas, ChildrenPage page)
    {
        var modal = Ui.Modal(canvas, "Name?");
        var window = Ui.Card(modal, "Window", CanvasRect.Centred(0, 60, 1100, 520)).gameObject;
        Ui.Label(window, "Question", CanvasRect.At(0.5f, 1, 0, -80, 1000, 100), "children.nameAsk", 40, bold: true);
        var box = Ui.Card(window, "Field", CanvasRect.At(0.5f, 1, 0, -220, 800, 110), Palette.Background, 30).gameObject;
        var shown = Ui.Object(box, "Text", CanvasRect.Stretch(12)).Add(new Text { size = 56, bold = true });
        page.nameField = box.Add(new TextField { shown = shown });
        page.nameCancel = Ui.TextButton(window, "Cancel", CanvasRect.FromLowerLeft(0, 0, 90, 50, 420, 110), "progress.reportCancel");
        page.nameOk = Ui.TextButton(window, "OK", CanvasRect.FromLowerLeft(0, 0, 590, 50, 420, 110), "common.ok", Palette.Chosen);
        page.nameAsk = modal;
        modal.SetActive(false);
    }

    /// <summary>Asked before a child goes: the child's settings and record of play go with it.</summary>
    private static void RemoveAsk(SceneObject canvas, ChildrenPage page)
    {
        var modal = Ui.Modal(canvas, "Remove child?");
        var window = Ui.Card(modal, "Window", CanvasRect.Centred(0, 0, 1100, 460)).gameObject;
        Ui.Label(window, "Question", CanvasRect.At(0.5f, 1, 0, -140, 1000, 220), "children.removeAsk", 42, bold: true);
        page.removeNo = Ui.TextButton(window, "Keep", CanvasRect.FromLowerLeft(0, 0, 90, 50, 420, 110), "children.keep", Palette.Chosen);
        page.removeYes = Ui.TextButton(window, "Remove", CanvasRect.FromLowerLeft(0, 0, 590, 50, 420, 110), "children.remove");
        page.removeAsk = modal;
        modal.SetActive(false);
    }
}
