/*
 * Opens the app in a window of a given size and checks the layout in two ways: by the rectangles
 * in the object tree and by the pixels of a screenshot. One test checks that the colouring
 * screen's buttons and spray can are well placed, the other compares one pixel outside the canvas
 * before and after a pop-up opens. Both go through Start, which writes the preferences before the
 * app is launched.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Duga.Tests.Support;
using SkiaSharp;

namespace Duga.Tests.E2e;

/// <summary>What the screen shows at other shapes than 16:9: 4:3 (1024x768) and ultrawide (1920x810, as 2560x1080).</summary>
[Collection(WindowTests.Name)]
public sealed class LayoutWindowTests(VirtualScreen screen) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-layout-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The prefs text is spliced into the JSON after isFirstTime, so it must be empty or begin with
    /// a comma. Its length is part of the folder's name, which keeps a run with extra settings
    /// apart from a plain one of the same size.
    /// </summary>
    private DesktopApp Start(string size, string prefs = "")
    {
        var config = Path.Combine(dir, "config-" + size + prefs.Length.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), "{\"isFirstTime\": 0" + prefs + "}");
        var app = new DesktopApp(screen, config, "--windowed", size);
        Assert.Equal("Pocetna", app.Scene);
        return app;
    }

    /// <summary>Left, top, width, height in window pixels.</summary>
    private static float[] Rect(JsonArray tree, string path) =>
        tree.Single(o => o!["path"]!.GetValue<string>() == path)!["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();

    /// <summary>
    /// The sum runs from 0 for black to 765 for white; alpha is left out.
    /// </summary>
    private static int Brightness(SKColor c) => c.Red + c.Green + c.Blue;

    [Theory]
    [InlineData("1920x1080")]
    [InlineData("1920x810")]
    public void TheColouringScreenKeepsItsButtonsInTheWindowAndTheCanOffTheCard(string size)
    {
        using var app = Start(size);
        app.Tap("Bojanje likova");
        app.Tap("pile");
        Assert.Equal("Bojanje likova", app.Scene);
        var tree = app.Tree();
        var height = int.Parse(size.Split('x')[1], CultureInfo.InvariantCulture);
        using var shot = Png.Read(app.Screenshot(Path.Combine(dir, "colouring-" + size + ".png")));
        foreach (var name in new[] { "Left", "Center", "Right" })
        {
            var r = Rect(tree, "Canvas/Colours/" + name);
            Assert.True(r[1] >= 0 && r[1] + r[3] <= height, $"{name} reaches {r[1]}..{r[1] + r[3]} of {height}");
            // The button's round face is drawn where it is placed: its colour, not the background, at its middle.
            var middle = shot.GetPixel((int)(r[0] + r[2] / 2), (int)(r[1] + r[3] / 2));
            // A near-white pixel counts as background: (240, 240, 240) sums to 720 and fails,
            // while (255, 200, 0) sums to 455 and passes.
            Assert.True(Brightness(middle) < 700, $"{name} is not drawn at its place ({middle})");
        }
        // The resting can is either on the card or off it, never across its edge.
        var card = Rect(tree, "Canvas/Stage");
        var can = Rect(tree, "Panel Paint/Spray");
        // Apart means wholly above the card, or wholly to its left or right. With the card's top
        // at 200, a can from 20 to 170 is apart, but one from 150 to 300 above the card's middle
        // is neither apart nor inside, and fails.
        var apart = can[1] + can[3] <= card[1] || can[0] + can[2] <= card[0] || can[0] >= card[0] + card[2];
        var inside = can[1] >= card[1] && can[0] >= card[0] && can[0] + can[2] <= card[0] + card[2];
        Assert.True(apart || inside, $"the can {string.Join(',', can)} sits on the card's edge {string.Join(',', card)}");
        Assert.True(can[1] >= 0, "the can sticks out above the window");
        Assert.Equal(0, app.Quit());
    }

    /// <summary>
    /// The sample points lie outside a 16:9 canvas fitted to the window. At 1024x768 it is 576
    /// high, leaving 96 pixels above and below, so (512, 3) is in the top band; at 1920x810 it is
    /// 1440 wide, leaving 240 at each side, so (3, 405) is in the left one.
    /// </summary>
    [Theory]
    [InlineData("1024x768", 512, 3)]
    [InlineData("1920x810", 3, 405)]
    public void APopUpDimsTheBandsBesideTheCanvasToo(string size, int bandX, int bandY)
    {
        // Three colours: a game that needs four opens the pop-up.
        using var app = Start(size, ", \"crvena\": 0, \"plava\": 0, \"zelena\": 0");
        using var home = Png.Read(app.Screenshot(Path.Combine(dir, "home-" + size + ".png")));
        app.Tap("Dominantna boja");
        Assert.Equal("PocetnaPopUp", app.Scene);
        using var popUp = Png.Read(app.Screenshot(Path.Combine(dir, "popup-" + size + ".png")));
        var before = home.GetPixel(bandX, bandY);
        var after = popUp.GetPixel(bandX, bandY);
        // The margin of 60 on the summed channels keeps a slight change of shade from passing as
        // dimming: a band at 600 must fall below 540.
        Assert.True(Brightness(after) < Brightness(before) - 60, $"the band stays bright under the pop-up ({before} -> {after})");
        Assert.Equal(0, app.Quit());
    }
}
