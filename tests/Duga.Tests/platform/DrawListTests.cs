/*
 * Checks how a frame's DrawList compares with the one already shown. CommonPrefix counts the
 * leading quads that match, and SameAs tells whether the whole frame does. Lists are filled as a
 * frame is, Reset with the background first and then Add for each quad in drawing order, with
 * textures described by hand instead of loaded.
 */
using Duga.Desktop;
using Raylib_cs;

namespace Duga.Tests.Platform;

/// <summary>Whether two frames draw the same: a frame judged equal to the one shown is not drawn at all.</summary>
public sealed class DrawListTests
{
    private static readonly Texture2D Sky = new() { Id = 3, Width = 1920, Height = 1080, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    private static readonly Texture2D Fish = new() { Id = 4, Width = 200, Height = 120, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    private static readonly Color Paper = new(250, 244, 230, 255);

    /// <summary>
    /// Only texture, x and alpha vary between cases; y stays 10, the size comes from the texture,
    /// and its own Id serves as the picture's identity.
    /// </summary>
    private static DrawList List(Color background, params (Texture2D T, float X, byte Alpha)[] quads)
    {
        var l = new DrawList();
        l.Reset(background);
        foreach (var (t, x, a) in quads)
        {
            l.Add(t, t.Id, new Rectangle(x, 10, t.Width, t.Height), new Color((byte)255, (byte)255, (byte)255, a));
        }
        return l;
    }

    /// <summary>
    /// Counting stops at the first difference, so a changed first quad gives 0 although the fish
    /// after it matches. A new background also gives 0, and a missing fish gives 1 but not the same
    /// frame.
    /// </summary>
    public static TheoryData<string, DrawList, int, bool> Cases() => new()
    {
        { "the same frame", List(Paper, (Sky, 0, 255), (Fish, 300, 255)), 2, true },
        { "the fish moved", List(Paper, (Sky, 0, 255), (Fish, 301, 255)), 1, false },
        { "the fish faded (a control switched off)", List(Paper, (Sky, 0, 255), (Fish, 300, 102)), 1, false },
        { "another picture under the fish", List(Paper, (Fish, 0, 255), (Fish, 300, 255)), 0, false },
        { "the fish gone", List(Paper, (Sky, 0, 255)), 1, false },
        { "a new background colour, the same pictures", List(Color.Black, (Sky, 0, 255), (Fish, 300, 255)), 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFrameIsTheSameOnlyWhenEveryQuadAndTheBackgroundAre(string change, DrawList next, int shared, bool same)
    {
        var shown = List(Paper, (Sky, 0, 255), (Fish, 300, 255));
        Assert.True(shared == next.CommonPrefix(shown), change);
        Assert.True(same == next.SameAs(shown), change);
    }

    [Fact]
    public void ATextureMadeAnewUnderAReleasedOnesNameIsAnotherPicture()
    {
        // GL hands a released texture's name to the next one made: the same name, another picture.
        var before = List(Paper, (Sky, 0, 255), (Fish, 300, 255));
        var after = new DrawList();
        after.Reset(Paper);
        after.Add(Sky, Sky.Id, new Rectangle(0, 10, Sky.Width, Sky.Height), Color.White);
        // The texture still carries Id 4; only the separate identity differs, 99 against 4, and
        // that alone must end the match after the sky.
        after.Add(Fish, 99, new Rectangle(300, 10, Fish.Width, Fish.Height), Color.White);
        Assert.False(after.SameAs(before));
        Assert.Equal(1, after.CommonPrefix(before));
    }
}
