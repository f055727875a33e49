namespace Duga.Platform;

/// <summary>Marks its object as kept alive across scene loads.</summary>
public static class KeepAlive
{
    public static void Mark(SceneObject o) => Engine.Current.KeepAlive(o);
}
