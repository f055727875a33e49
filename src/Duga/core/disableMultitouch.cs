using Duga.Platform;

namespace Duga.Core;

/// <summary>Turns multi-touch off for the rest of the run.</summary>
public sealed class disableMultitouch : Component
{
    public override void Start() => Engine.MultiTouchEnabled = false;
}
