/*
 * Gives Text its horizontal alignment, initially Centre, though default(TextAlign) is Left.
 */
namespace Duga.Platform;

public enum TextAlign
{
    Left,
    Centre,
    Right,
}
