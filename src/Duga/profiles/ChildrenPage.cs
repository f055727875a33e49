using Duga.Core;
using Duga.Platform;

namespace Duga.Profiles;

/// <summary>
/// The adults' page of the children: a child added, a picture changed, a child chosen to play, a child removed
/// after the adult says so. Each change is kept at once, and the page is laid out anew to show it.
/// </summary>
public sealed class ChildrenPage : Component
{
    /// <summary>The question asked before a child is removed, and its two answers.</summary>
    public SceneObject? removeAsk;
    public Button? removeYes;
    public Button? removeNo;

    /// <summary>The child whose removal is asked about, while the question is open.</summary>
    public int asking;

    /// <summary>Where an adult types a child's name or initial, and its two answers.</summary>
    public SceneObject? nameAsk;
    public TextField? nameField;
    public Button? nameOk;
    public Button? nameCancel;

    /// <summary>The child being named, while the field is open.</summary>
    public int naming;

    public override void Start()
    {
        removeYes?.AddListener(() =>
        {
            if (asking != 0)
            {
                _ = ChildSettings.Remove(Engine, asking);
            }
            Again();
        });
        removeNo?.AddListener(() =>
        {
            asking = 0;
            removeAsk?.SetActive(false);
        });
        if (nameField is not null)
        {
            nameField.clean = s => ChildName.Clean(s, typing: true);
        }
        nameOk?.AddListener(() =>
        {
            if (naming != 0)
            {
                ChildSettings.Children(Engine)?.Rename(naming, nameField?.value ?? "");
            }
            Again();
        });
        nameCancel?.AddListener(() =>
        {
            naming = 0;
            nameAsk?.SetActive(false);
        });
    }

    /// <summary>Opens the field with the child's name as it is; the keyboard types into it, OK keeps it.</summary>
    public void AskName(int id)
    {
        naming = id;
        nameField?.Set(ChildSettings.Children(Engine)?.Find(id)?.Name ?? "");
        nameAsk?.SetActive(true);
    }

    public void Add()
    {
        ChildSettings.Add(Engine);
        Again();
    }

    public void NextPicture(int id)
    {
        ChildSettings.Children(Engine)?.NextAnimal(id);
        Again();
    }

    public void Choose(int id)
    {
        Engine.Prefs.Flush();
        ChildSettings.Choose(Engine, id);
        Again();
    }

    public void AskRemove(int id)
    {
        asking = id;
        removeAsk?.SetActive(true);
    }

    private void Again() => Engine.LoadScene(SceneNames.Children);
}
