namespace Duga.Platform;

/// <summary>What the scanning focus says as it lands on a control, for a child who follows it by ear.</summary>
public interface IScanVoice
{
    /// <summary>Starts saying the control the focus has just landed on.</summary>
    void Say(SceneObject focused);

    /// <summary>True while it is still being said: the next step waits for it, so a word is never cut.</summary>
    bool Speaking { get; }
}
