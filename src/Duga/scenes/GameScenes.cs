using Duga.Controls;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>The game screens. Games that are not built yet stand as a friendly page with the way back home.</summary>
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

    private sealed class Placeholder(string name, string titleKey) : ISceneBuilder
    {
        public string Name => name;

        public void Build(Scene scene)
        {
            var canvas = Ui.Canvas(scene);
            Ui.Label(canvas, "Title", CanvasRect.Centred(0, 120, 1400, 140), titleKey, 90, bold: true);
            Ui.Label(canvas, "Soon", CanvasRect.Centred(0, -40, 1400, 100), "placeholder.soon", 48);
            Ui.HoldControl(canvas, "Back", CanvasRect.At(0, 1, 100, -100, 120, 120), "ui/home", new ProtectedBackButton());
        }
    }
}
