using Duga.Platform;

namespace Duga.Core;

/// <summary>The home screen's message window.</summary>
public sealed class PopUpWindow : Component
{
    public const string MessageKey = "popup.fourColours";

    public SceneObject? window;
    public Text? messageField;

    /// <summary>
    /// Shows the window with its message. The Croatian table holds the message word for word; the other languages
    /// hold its translation, so a parent reads it in the interface language.
    /// </summary>
    public void Show()
    {
        if (messageField is not null)
        {
            messageField.key = MessageKey;
            messageField.Refresh();
        }
        window?.SetActive(true);
    }

    public void Hide() => window?.SetActive(false);
}
