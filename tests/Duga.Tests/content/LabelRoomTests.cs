using Duga.Desktop;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Content;

/// <summary>Every label has room for its words in every language: a long colour name or a wordy
/// translation is drawn near the size the screen asks for, not shrunk until it is hard to read.</summary>
public class LabelRoomTests
{
    /// <summary>Each language's labels drawn below this share of their size, as "scene: object (lang) text at n %".</summary>
    private static List<string> Shrunk(double least)
    {
        var shrunk = new List<string>();
        foreach (var lang in new[] { "hr", "pt", "en", "es", "fr", "hu" })
        {
            var s = Session.Home();
            s.Engine.Localisation.SetLanguage(lang);
            // The colouring screen shows the character chosen on its menu.
            s.App.odabraniLik = "pas";
            foreach (var name in s.Engine.Scenes.Names.Where(n => n != Duga.Core.SceneNames.Start))
            {
                s.Engine.LoadScene(name);
                s.Host.Frame();
                foreach (var t in s.Engine.AllObjects().Where(o => o.Rect is not null).SelectMany(o => o.GetComponents<Text>()))
                {
                    if (t.text.Length == 0)
                    {
                        continue;
                    }
                    var r = CanvasGeometry.Absolute(t.gameObject);
                    var (size, _) = Drawings.Fit(t.text, t.size, t.bold, MathF.Round(r.W), MathF.Round(r.H));
                    if (size < t.size * least)
                    {
                        shrunk.Add($"{name}: {t.gameObject.Name} ({lang}) \"{t.text}\" at {100 * size / t.size:F0} %");
                    }
                }
            }
        }
        return shrunk.Distinct().ToList();
    }

    [Fact]
    public void NoLabelIsShrunkFarBelowItsSize()
    {
        // One step of the fitting (92 %) is allowed; the long labels were drawn at 72-78 %.
        var shrunk = Shrunk(0.9);
        Assert.True(shrunk.Count == 0, "shrunk:\n" + string.Join("\n", shrunk));
    }
}
