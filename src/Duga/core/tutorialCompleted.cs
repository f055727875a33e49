using Duga.Platform;

namespace Duga.Core;

/// <summary>Marks the first-run guide as done when the scene that closes it opens.</summary>
public sealed class tutorialCompleted : Component
{
    public override void Start()
    {
        Engine.Prefs.SetInt("isFirstTime", 0);
        Varijable.App.isFirstTime = false;
        Engine.Prefs.Flush();
    }
}
