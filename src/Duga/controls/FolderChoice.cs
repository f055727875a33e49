using Duga.Platform;

namespace Duga.Controls;

/// <summary>
/// The adult's folders to write a file to, as pills (the places of <see cref="UserFolders"/>): one is chosen at a
/// time, marked with a thick outline, and the save button beside them works only while one is.
/// </summary>
public sealed class FolderChoice : Component
{
    public readonly List<(string Key, string Path, Button Button, Panel Face)> places = [];
    public Button? save;

    public string? Chosen { get; private set; }

    public override void Start()
    {
        foreach (var (_, path, button, _) in places)
        {
            button.AddListener(() => Choose(path));
        }
    }

    /// <summary>Chooses the first place (Documents where there is one), or none when there is no place.</summary>
    public void ChooseFirst() => Choose(places.Count > 0 ? places[0].Path : null);

    public void Choose(string? path)
    {
        Chosen = path;
        foreach (var (_, p, _, face) in places)
        {
            face.colour = p == path ? Palette.Chosen : Palette.Card;
            face.outline = p == path ? Palette.Accent : Palette.Ink;
            face.outlineWidth = p == path ? 9 : 4;
        }
        if (save is not null)
        {
            save.interactable = path is not null;
        }
    }
}
