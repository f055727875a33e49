using Duga.Platform;

namespace Duga.Games.Dominant;

/// <summary>
/// Shows its object's hidden content once the round is complete: the praise, the restart control and the delayed
/// next round, which starts counting only then.
/// </summary>
public sealed class ShowWhenRoundComplete : Component
{
    public SceneObject? content;

    public override void Update()
    {
        if (content is { ActiveSelf: false } && SceneObject.Find("Main Camera")?.GetComponent<DominantnaBoja>() is { stage: 1000 })
        {
            content.SetActive(true);
        }
    }
}
