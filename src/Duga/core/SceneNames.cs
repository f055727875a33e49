namespace Duga.Scenes;

/// <summary>The name of every scene, as buttons and behaviours load them.</summary>
public static class SceneNames
{
    /// <summary>The scene the app opens first; nothing loads it by name.</summary>
    public const string Start = "Start";

    public const string Recognition = "Prepoznavanje boja";
}
