using Duga.Controls;
using Duga.Core;
using Duga.Platform;
using Duga.Profiles;

namespace Duga.Scenes;

/// <summary>
/// "Tko se igra", the screen the app opens on when several children share it: each child's animal, big, with the
/// name or initial small beneath when an adult typed one. No words are needed: a tap on a picture opens home for
/// that child.
/// </summary>
public sealed class ChildPickerBuilder : ISceneBuilder
{
    public string Name => SceneNames.ChildPicker;

    private const float CardWidth = 340, CardHeight = 360, Gap = 50;

    public void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        var exit = Ui.HoldControl(canvas, "Exit", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/exit", new HoldToExit());
        exit.gameObject.SetActive(!Engine.Current.Kiosk);
        var children = ChildSettings.Children(Engine.Current)?.All ?? [];
        // Up to four in a row; more make two rows, the first the longer.
        var perRow = children.Count <= 4 ? children.Count : (children.Count + 1) / 2;
        var rows = (children.Count + perRow - 1) / Math.Max(1, perRow);
        var grid = Ui.Object(canvas, "Children", CanvasRect.Centred(0, 0, 1920, 1080));
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var (row, column) = (i / perRow, i % perRow);
            var inRow = Math.Min(perRow, children.Count - row * perRow);
            var x = 960 + (column - (inRow - 1) / 2f) * (CardWidth + Gap);
            var y = 540 + ((rows - 1) / 2f - row) * (CardHeight + Gap);
            var card = Ui.Object(grid, "Child " + child.Id, CanvasRect.At(0, 0, x, y, CardWidth, CardHeight));
            card.Add(new Panel { colour = Palette.Card, radius = 48 });
            var button = card.Add(new Button());
            button.image = Ui.Picture(card, "Picture", CanvasRect.At(0.5f, 1, 0, -150, 260, 260), ChildProfiles.PictureOf(child.Animal));
            if (child.Name.Length > 0)
            {
                Ui.Object(card, "Name", CanvasRect.At(0.5f, 0, 0, 45, CardWidth - 30, 64)).Add(new Text { text = child.Name, size = 40, bold = true });
            }
            var id = child.Id;
            button.Bind("ChooseChild", id.ToString(System.Globalization.CultureInfo.InvariantCulture), () => ChildSettings.Choose(Engine.Current, id))
                .BindGoToScene(SceneNames.Home);
        }
    }
}
