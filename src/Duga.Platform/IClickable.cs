namespace Duga.Platform;

/// <summary>A control that may refuse presses for now (switched off, or not interactable): presses made for it pass it by.</summary>
public interface IClickable
{
    bool CanClick { get; }
}
