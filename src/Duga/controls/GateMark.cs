using Duga.Platform;

namespace Duga.Controls;

/// <summary>
/// A place on the adults' step that a press lands on: a numbered mark, or (number 0) the screen around the marks,
/// which a keyboard's focus never stops on.
/// </summary>
public sealed class GateMark : Component, IPointerClickHandler, IFocusable
{
    public int number;
    public AdultGate? gate;

    public bool TakesFocus => enabled && number > 0;

    public void OnPointerClick(PointerEvent e) => gate?.Pressed(number, e.Contacts);
}
