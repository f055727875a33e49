/*
 * Hands out the game, menu, settings and progress builders one by one as they are enumerated. The
 * four game builders are wrapped in TimedScene with their own PlayGames value; the menu, settings
 * and progress builders go out bare.
 */
using Duga.Platform;
using Duga.Progress;

namespace Duga.Scenes;

/// <summary>The game screens, the settings screen and the progress page behind it.</summary>
public static class GameScenes
{
    public static IEnumerable<ISceneBuilder> Builders()
    {
        yield return new TimedScene(new RecognitionBuilder(), PlayGames.Recognition);
        yield return new TimedScene(new DominantBuilder(), PlayGames.Matching);
        yield return new ColouringMenuBuilder();
        yield return new TimedScene(new ColouringBuilder(), PlayGames.Colouring);
        yield return new TimedScene(new DoorBuilder(), PlayGames.Door);
        yield return new SettingsBuilder();
        yield return new MoreSettingsBuilder();
        yield return new ProgressBuilder();
    }
}
