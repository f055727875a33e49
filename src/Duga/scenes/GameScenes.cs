using Duga.Platform;

namespace Duga.Scenes;

/// <summary>The game screens and the settings screen.</summary>
public static class GameScenes
{
    public static IEnumerable<ISceneBuilder> Builders()
    {
        yield return new RecognitionBuilder();
        yield return new DominantBuilder();
        yield return new ColouringMenuBuilder();
        yield return new ColouringBuilder();
        yield return new DoorBuilder();
        yield return new SettingsBuilder();
    }
}
