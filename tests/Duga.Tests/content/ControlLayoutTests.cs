using Duga.Core;
using Duga.Desktop;
using Duga.Headless;
using Duga.Platform;
using Duga.Progress;
using Duga.Tests.Support;

namespace Duga.Tests.Content;

/// <summary>Every screen in every language keeps its controls apart and on the canvas, and no label's words run
/// over a control they do not belong to: a finger lands on what it sees, and nothing reads as part of a button.</summary>
public class ControlLayoutTests
{
    private static readonly DateTimeOffset Today = new(2026, 12, 1, 18, 0, 0, TimeSpan.Zero);

    public static TheoryData<string> Languages => new() { "hr", "pt", "en", "es", "fr", "hu" };

    /// <summary>A returning user with something played in every colour, so the progress page shows its cards.</summary>
    private static Session Played(string language)
    {
        var store = new PreferenceStore();
        store.SetInt("isFirstTime", 0);
        var record = new MemoryPlayRecord();
        foreach (var colour in Colours.Keys)
        {
            record.Add(new(Today.AddDays(-1), PlayGames.Door, PlayEventKind.RightKey, colour, colour, null, true));
        }
        var s = new Session(new HeadlessOptions { Prefs = store, Record = record, Time = new FixedTime(Today) });
        s.Engine.Localisation.SetLanguage(language);
        s.App.odabraniLik = "pas";
        return s;
    }

    private static bool Within(SceneObject inner, SceneObject outer)
    {
        for (var p = inner; p is not null; p = p.Parent)
        {
            if (p == outer)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The label lies under a pop-up's dimmer: its control is out of reach, or something other than a
    /// control is over its words.</summary>
    private static bool Covered(Session s, SceneObject label, RectF ink, List<SceneObject> controls)
    {
        for (var p = label; p is not null; p = p.Parent)
        {
            if (p.Components.Any(c => c is Button or Toggle or Dropdown))
            {
                return !controls.Contains(p);
            }
        }
        var hit = s.Engine.Input.Raycast(ink.Centre);
        return hit is not null && !Within(label, hit) && !controls.Contains(hit);
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Top - 0.5f && b.Y < a.Top - 0.5f;

    /// <summary>Where a label's words are drawn in its box: wrapped, centred vertically, aligned as it asks.</summary>
    private static RectF Ink(Text t)
    {
        var r = CanvasGeometry.Absolute(t.gameObject);
        var (w, h) = Drawings.Extent(t.text, t.size, t.bold, MathF.Round(r.W), MathF.Round(r.H));
        var x = t.align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - w,
            _ => r.X + (r.W - w) / 2,
        };
        return new RectF(x, r.Y + (r.H - h) / 2, w, h);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void ControlsStayApartOnTheCanvasAndNoLabelRunsOverOne(string language)
    {
        var s = Played(language);
        var faults = new List<string>();
        foreach (var scene in s.Engine.Scenes.Names.Where(n => n != SceneNames.Start))
        {
            s.Engine.LoadScene(scene);
            s.Host.Frame();
            // What a finger or the focus can reach now: a pop-up's controls, not those it covers.
            var controls = s.Engine.Focus.Candidates().Select(o => (Object: o, Rect: CanvasGeometry.Absolute(o))).ToList();
            foreach (var (o, r) in controls)
            {
                if (r.X < 0 || r.Y < 0 || r.Right > CanvasGeometry.Width || r.Top > CanvasGeometry.Height)
                {
                    faults.Add($"{scene}: {o.Path} leaves the canvas at {r}");
                }
            }
            for (var i = 0; i < controls.Count; i++)
            {
                for (var j = i + 1; j < controls.Count; j++)
                {
                    var (a, b) = (controls[i], controls[j]);
                    if (!Within(a.Object, b.Object) && !Within(b.Object, a.Object) && Overlap(a.Rect, b.Rect))
                    {
                        faults.Add($"{scene}: {a.Object.Path} overlaps {b.Object.Path}");
                    }
                }
            }
            var labels = s.Engine.AllObjects().Where(o => o.ShownInHierarchy && o.Rect is not null)
                .SelectMany(o => o.GetComponents<Text>()).Where(t => t.text.Length > 0);
            foreach (var t in labels)
            {
                var ink = Ink(t);
                if (Covered(s, t.gameObject, ink, controls.Select(c => c.Object).ToList()))
                {
                    continue;
                }
                foreach (var (o, r) in controls.Where(c => !Within(t.gameObject, c.Object) && Overlap(ink, c.Rect)))
                {
                    faults.Add($"{scene}: \"{t.text}\" ({t.gameObject.Path}) runs over {o.Path}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
