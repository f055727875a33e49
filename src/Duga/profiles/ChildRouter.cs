using Duga.Core;
using Duga.Platform;

namespace Duga.Profiles;

/// <summary>
/// At start, before the usual router: when several children share the app (and the guide is done), the app opens
/// on the children's pictures; with one child nothing changes, and the usual router sends home or to the guide.
/// </summary>
public sealed class ChildRouter : Component
{
    public override void Awake()
    {
        if (!Varijable.App.isFirstTime && ChildSettings.Children(Engine) is { Several: true })
        {
            Engine.LoadScene(SceneNames.ChildPicker);
        }
    }
}
