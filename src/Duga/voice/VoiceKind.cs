/*
 * Tells two voices apart by declaration order: Female is 0, Male 1.
 */
namespace Duga.Voice;

public enum VoiceKind
{
    Female,
    Male,
}
