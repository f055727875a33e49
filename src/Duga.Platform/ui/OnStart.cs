namespace Duga.Platform;

/// <summary>Runs the scene set-up's bindings when the object becomes active, before its first frame.</summary>
public sealed class OnStart : Component
{
    public readonly List<Binding> bindings = [];

    public override void Start()
    {
        foreach (var b in bindings.ToArray())
        {
            b.Invoke();
        }
    }
}
