using Duga.Platform;

namespace Duga.Controls;

/// <summary>Shows an object only while its condition holds: a control with nothing left to do leaves the screen.</summary>
public sealed class ShownWhile : Component
{
    public SceneObject? target;
    public Func<bool> condition = () => true;

    public override void Update()
    {
        var shown = condition();
        if (target is not null && target.ActiveSelf != shown)
        {
            target.SetActive(shown);
        }
    }
}
