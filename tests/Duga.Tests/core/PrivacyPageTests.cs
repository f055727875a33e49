using System.Text.Json.Nodes;
using Duga.Core;
using Duga.Desktop;
using Duga.Platform;
using Duga.Scenes;
using Duga.Tests.Support;

namespace Duga.Tests.Core;

/// <summary>The privacy policy read inside the app: the shipped page's own words, scrolled every way a reader can.</summary>
public sealed class PrivacyPageTests : IDisposable
{
    private readonly SettingsFolder folder = new();

    public void Dispose() => folder.Dispose();

    private Session Open(string button)
    {
        var s = folder.Start().OpenSettings();
        s.Tap(button);
        return s;
    }

    private static IReadOnlyList<PrivacyText.Block> Shipped(PrivacyPolicy.Page page) =>
        PrivacyText.Read(PrivacyPolicy.BundledFile(page, ContentPaths.Default()));

    [Theory]
    [InlineData("PolitikaPrivatnosti.hr", PrivacyPolicy.Page.Croatian, SceneNames.PrivacyCroatian, "Politika privatnosti")]
    [InlineData("PolitikaPrivatnosti.us", PrivacyPolicy.Page.English, SceneNames.PrivacyEnglish, "Privacy policy")]
    public void ThePageShowsEveryBlockOfTheShippedHtmlInOrder(string button, PrivacyPolicy.Page page, string scene, string title)
    {
        var s = Open(button);
        Assert.Equal(scene, s.Scene);
        var blocks = Shipped(page);
        Assert.Equal(title, s.Object("Title").GetComponent<Text>()!.text);
        var shown = s.Object("Canvas/Page/Text").Children.Select(o => o.GetComponent<Text>()!.text).ToList();
        Assert.Equal(blocks.Where(b => b.Kind != PrivacyText.Kind.Title).Select(PrivacyBuilder.Shown), shown);
        // Every paragraph of the file reached the page: a block the parser missed would be missing here.
        var html = File.ReadAllText(PrivacyPolicy.BundledFile(page, ContentPaths.Default()));
        var paragraphs = System.Text.RegularExpressions.Regex.Matches(html, "<(p|li|h2)[ >]").Count;
        Assert.Equal(paragraphs, shown.Count);
        s.Tap("Back");
        Assert.Equal(SceneNames.Settings, s.Scene);
    }

    [Fact]
    public void TheTextScrollsByDragWheelPageKeysAndArrowsAndNeverPastAnEnd()
    {
        var s = Open("PolitikaPrivatnosti.us");
        var page = s.Component<PrivacyPage>();
        var text = s.Object("Canvas/Page/Text");
        var top = text.Rect!.OffsetMin.Y;
        Assert.True(page.Furthest > page.viewportHeight, "the policy is longer than a screen");
        Assert.False(page.up!.interactable);
        Assert.True(page.down!.interactable);

        // A finger pulling the text up by 300 window pixels (1920 wide: one canvas unit each) brings later text up.
        s.Send(new JsonObject { ["cmd"] = "drag", ["from"] = new JsonObject { ["x"] = 800, ["y"] = 800 }, ["to"] = new JsonObject { ["x"] = 800, ["y"] = 500 }, ["ms"] = 300 });
        // All of the way counts, also the part before the press became a drag.
        Assert.Equal(300, page.offset, 0.01f);
        Assert.Equal(top + page.offset, text.Rect.OffsetMin.Y);

        var was = page.offset;
        s.Engine.Input.Scroll(new ScrollInput(2, 0, 0, new System.Numerics.Vector2(800, 400)));
        s.Host.Frame();
        Assert.Equal(was + 2 * PrivacyPage.NotchUnits, page.offset);
        s.Engine.Input.Scroll(new ScrollInput(-1, 0, 0, new System.Numerics.Vector2(800, 400)));
        s.Engine.Input.Scroll(new ScrollInput(0, 1, 0));
        s.Host.Frame();
        Assert.Equal(was + PrivacyPage.NotchUnits + page.PageUnits, page.offset);

        s.Engine.Input.Scroll(new ScrollInput(0, 0, 1));
        s.Host.Frame();
        Assert.Equal(page.Furthest, page.offset);
        Assert.False(page.down.interactable);
        s.Engine.Input.Scroll(new ScrollInput(5, 3, 0));
        s.Host.Frame();
        Assert.Equal(page.Furthest, page.offset);

        s.Tap("Scroll up");
        Assert.Equal(page.Furthest - page.PageUnits, page.offset);
        s.Engine.Input.Scroll(new ScrollInput(0, 0, -1));
        s.Host.Frame();
        Assert.Equal(0, page.offset);
        Assert.Equal(top, text.Rect.OffsetMin.Y);
        s.Tap("Scroll down");
        Assert.Equal(page.PageUnits, page.offset);
    }

    [Fact]
    public void AScrollWhereNothingScrollsDoesNothing()
    {
        var s = folder.Start().OpenSettings();
        s.Engine.Input.Scroll(new ScrollInput(3, 1, 1, new System.Numerics.Vector2(100, 100)));
        s.Host.Frame();
        Assert.Equal(SceneNames.Settings, s.Scene);
    }

    public static TheoryData<PrivacyPolicy.Page, int> Blocks()
    {
        var data = new TheoryData<PrivacyPolicy.Page, int>();
        foreach (var page in new[] { PrivacyPolicy.Page.Croatian, PrivacyPolicy.Page.English })
        {
            for (var i = 0; i < Shipped(page).Count; i++)
            {
                data.Add(page, i);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void EveryBlockIsDrawnAtItsSizeNotShrunkToFitItsBox(PrivacyPolicy.Page page, int index)
    {
        var block = Shipped(page)[index];
        if (block.Kind == PrivacyText.Kind.Title)
        {
            return;
        }
        var (size, bold) = PrivacyBuilder.Look(block.Kind);
        var width = PrivacyBuilder.TextWidth - (block.Kind == PrivacyText.Kind.Item ? 50 : 0);
        var (drawn, _) = Drawings.Fit(PrivacyBuilder.Shown(block), size, bold, width, PrivacyBuilder.BlockHeight(block));
        Assert.Equal(size, drawn);
    }

    [Fact]
    public void TheParserTakesTextOutOfItsTagsAndEntities()
    {
        var blocks = PrivacyText.Parse("""
            <head><title>not this</title></head><main><h1>Policy</h1>
            <div class="card"><p><strong>In short:</strong> a &amp; b,
               <code>~/.config</code> &#8211; c.</p></div><ul><li>one</li><li></li></ul><h2>End</h2></main>
            """);
        Assert.Equal(
            [new(PrivacyText.Kind.Title, "Policy"), new(PrivacyText.Kind.Paragraph, "In short: a & b, ~/.config – c."),
             new(PrivacyText.Kind.Item, "one"), new(PrivacyText.Kind.Heading, "End")],
            blocks);
    }
}
