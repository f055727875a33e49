/*
 * Runs WindowIdentity.DrawIcons on the app's own app-icon.svg, then on a missing, empty,
 * non-picture or cut-off file in a temporary folder that Dispose deletes after each case.
 */
using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>The window's icon, drawn from the app's picture; a picture that cannot be drawn leaves the window without one rather than stop the start.</summary>
public sealed class WindowIconTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("duga-icon-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TheAppIconIsDrawnAtEachSizeWithSeeThroughCorners()
    {
        var icons = WindowIdentity.DrawIcons(Path.Combine(Duga.Platform.ContentPaths.Default().Art, "ui", "app-icon.svg"));
        Assert.Equal(WindowIdentity.IconSizes, icons.Select(i => i.Width));
        foreach (var icon in icons)
        {
            Assert.Equal(icon.Width, icon.Height);
            Assert.Equal(icon.Width * icon.Height * 4, icon.Rgba.Length);
            // Pixels are four bytes with alpha last, so byte 3 is the top left corner's alpha.
            Assert.Equal(0, icon.Rgba[3]);
            // The middle pixel's alpha: in a 16 by 16 icon, pixel 8 * 16 + 8 = 136, byte 547.
            Assert.Equal(255, icon.Rgba[((icon.Height / 2 * icon.Width) + icon.Width / 2) * 4 + 3]);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a picture")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><rect")]
    public void APictureThatCannotBeDrawnGivesNoIcon(string? svg)
    {
        var path = Path.Combine(dir, "app-icon.svg");
        // For null nothing is written, so the path names a missing file.
        if (svg is not null)
        {
            File.WriteAllText(path, svg);
        }
        Assert.Empty(WindowIdentity.DrawIcons(path));
    }
}
