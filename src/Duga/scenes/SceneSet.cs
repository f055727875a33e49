/*
 * Gathers the scene builders into one registry: a fixed chain first, then the guide's pages and
 * the games' builders from their own lists. HomeBuilder and PrivacyBuilder are entered more than
 * once, with different arguments.
 */
using Duga.Core;
using Duga.Platform;

namespace Duga.Scenes;

/// <summary>Every scene of the app, by name.</summary>
public static class SceneSet
{
    public static SceneRegistry Registry()
    {
        var r = new SceneRegistry()
            .Add(new StartBuilder())
            .Add(new HomeBuilder(SceneNames.Home, HomeVariant.Plain))
            .Add(new HomeBuilder(SceneNames.HomeFourColours, HomeVariant.FourColours))
            .Add(new HomeBuilder(SceneNames.HomeNoColour, HomeVariant.NoColour))
            .Add(new OwnVoiceBuilder())
            .Add(new PrivacyBuilder(PrivacyPolicy.Page.Croatian))
            .Add(new PrivacyBuilder(PrivacyPolicy.Page.English))
            .Add(new GateBuilder())
            .Add(new AllDoneBuilder())
            .Add(new ChildPickerBuilder())
            .Add(new ChildrenBuilder());
        // Add's result is dropped in these loops, so they rely on it changing r itself.
        foreach (var page in TutorialBuilder.Pages())
        {
            r.Add(page);
        }
        foreach (var b in GameScenes.Builders())
        {
            r.Add(b);
        }
        return r;
    }
}
