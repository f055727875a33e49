using Duga.Platform;

namespace Duga.Core;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class DDOL : Component
{
    public override void Awake() => KeepAlive.Mark(gameObject);
}
