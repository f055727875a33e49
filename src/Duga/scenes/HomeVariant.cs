/*
 * Selects which pop-up, if any, HomeBuilder adds over the home screen.
 */
namespace Duga.Scenes;

public enum HomeVariant
{
    Plain,
    FourColours,
    NoColour,
}
