/*
 * Checks the shapes that mark colours by opening game screens in a session without a window and
 * listing the cues in sight. Shown pairs the colour of the picture each cue marks with the path of
 * the cue's own picture, and Open prepares a screen with the cues on or off. The tests compare
 * those pairs across the screens, with the setting off, and after a tap or hold has changed what
 * is shown.
 */
using Duga.Core;
using Duga.Games;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Games;

/// <summary>With the colour cues on, every colour shown on a game's controls wears its one shape; off, none does.</summary>
public class ColourCueTests
{
    /// <summary>
    /// The counts are of cues in sight just after the screen opens; a control added to or removed
    /// from one of these screens changes its number.
    /// </summary>
    private static readonly (string Scene, int Cues)[] Screens =
    [
        ("Prepoznavanje boja", 7), // the six speaking buttons and the colour on the stage
        ("dominantna_boja", 3),
        ("Bojanje likova", 3),
        ("Otkljucavanje vrata", 4), // three keys and the door
        ("Postavke", 6),
    ];

    /// <summary>The cues in sight: the colour each marks and the picture it shows.</summary>
    private static List<(string Colour, string Picture)> Shown(Session s) =>
        s.Engine.AllObjects()
            .SelectMany(o => o.GetComponents<ColourCue>())
            .Where(c => c.gameObject.ShownInHierarchy && c.GetComponent<Image>() is { shown: true, picture: not null })
            .Select(c => (ShownColour.OfPicture(c.source!.picture) ?? "?", c.GetComponent<Image>()!.picture!.Path))
            .ToList();

    /// <summary>
    /// The character is chosen before the scene loads because the painting screen is opened
    /// directly, without the tap that would pick one.
    /// </summary>
    private static Session Open(string scene, int cues)
    {
        var s = Session.Home(("colourCues", cues));
        s.App.odabraniLik = "pas";
        s.Engine.LoadScene(scene);
        s.Host.Frame();
        s.Host.Frame();
        return s;
    }

    [Fact]
    public void EachColourHasOneShapeOnEveryScreenAndNoTwoColoursShareOne()
    {
        var seen = new List<(string Colour, string Picture)>();
        foreach (var (scene, count) in Screens)
        {
            var shown = Shown(Open(scene, 1));
            Assert.True(shown.Count == count, $"{scene}: {shown.Count} cues in sight, not {count}: {string.Join(", ", shown)}");
            // A "?" means the colour could not be told from the marked picture.
            Assert.DoesNotContain(shown, c => c.Colour == "?");
            seen.AddRange(shown);
        }
        // Gathers each colour's different pictures over all the screens, so a colour with one
        // shape here and another there ends up with two entries and fails below.
        var byColour = seen.GroupBy(c => c.Colour).ToDictionary(g => g.Key, g => g.Select(c => c.Picture).Distinct().ToList());
        Assert.Equal(Colours.Keys.Order(), byColour.Keys.Order());
        Assert.All(byColour, p => Assert.True(p.Value.Count == 1, $"{p.Key} is marked by {string.Join(", ", p.Value)}"));
        // With one picture per colour already proved, six different pictures for six colours mean
        // that no two share one.
        Assert.Equal(6, byColour.Values.Select(v => v[0]).Distinct().Count());
        // Every shape is a picture that exists.
        var s = Session.Home();
        Assert.All(byColour.Values, v => Assert.NotNull(s.Engine.Pictures.Load(v[0])));
    }

    [Fact]
    public void WithTheCuesOffNoShapeIsDrawnAnywhere()
    {
        foreach (var (scene, _) in Screens)
        {
            var s = Open(scene, 0);
            Assert.Empty(Shown(s));
            // The cue components must still be there, or the empty list above would prove nothing
            // about the setting.
            Assert.NotEmpty(s.Engine.AllObjects().SelectMany(o => o.GetComponents<ColourCue>()));
        }
    }

    [Fact]
    public void TheCuesFollowTheRoundAsItGoesOn()
    {
        var s = Open("Otkljucavanje vrata", 1);
        var round = s.Component<Duga.Games.Door.OtkljucavanjeVrata>();
        var door = s.App.odabranaBojaVrata;
        // The round picks its colours itself, so the right key is found by comparing: if the
        // centre key has the door's colour, "Center" is tapped.
        var correct = round.leftColor == door ? "Left" : round.centerColor == door ? "Center" : "Right";
        s.Tap(correct);
        s.Host.Run(0.5);
        // The door has opened and the other keys are gone: only the right key keeps its shape.
        Assert.Equal([(door, ColourCues.PicturePath(door))], Shown(s));

        s = Open("Bojanje likova", 1);
        var choice = s.Component<Duga.Games.Colouring.BojanjeLikova>();
        s.Tap("Center");
        Assert.Equal([(choice.centerColor, ColourCues.PicturePath(choice.centerColor))], Shown(s));
    }

    [Fact]
    public void TheRecognitionStageShowsTheShapeOfTheColourInSight()
    {
        var s = Open("Prepoznavanje boja", 1);
        var stage = Shown(s).Where(c => c.Colour == "crvena").ToList();
        // One cue is on the speaking button and one on the stage. After the hold, crvena keeps
        // only its button's, and plava has two.
        Assert.Equal(2, stage.Count);
        s.Hold("Next colour", 1200);
        Assert.Single(Shown(s), c => c.Colour == "crvena");
        Assert.Equal(2, Shown(s).Count(c => c.Colour == "plava"));
    }
}
