using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>How a label's words are laid into its box: wrapped at spaces, a long compound broken at its soft
/// hyphen, and shrunk only when nothing else fits.</summary>
public class TextFitTests
{
    private const string Shy = "\u00AD";

    [Theory]
    // Room for the whole word: one line, the soft hyphen drawn as nothing.
    [InlineData("Narancs" + Shy + "sárga", 2000, 130, new[] { "Narancssárga" })]
    // Too narrow for the word: it breaks at the soft hyphen, at full size, with a visible hyphen.
    [InlineData("Narancs" + Shy + "sárga", 220, 130, new[] { "Narancs-", "sárga" })]
    // The break comes after the words before it when the head still fits on their line.
    [InlineData("A narancs" + Shy + "sárga", 300, 130, new[] { "A narancs-", "sárga" })]
    // Words without a soft hyphen wrap at spaces as before.
    [InlineData("Voz que dice los nombres", 330, 130, new[] { "Voz que dice", "los nombres" })]
    public void WordsAreLaidIntoTheBoxAtFullSize(string text, float w, float h, string[] expected)
    {
        var (size, lines) = Drawings.Fit(text, 44, true, w, h);
        Assert.Equal(44, size);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void AWordThatCannotBreakIsShrunkToFitTheWidth()
    {
        var (size, lines) = Drawings.Fit("Narancssárga", 44, true, 220, 130);
        Assert.True(size < 44, $"drawn at {size}");
        Assert.Equal(["Narancssárga"], lines);
    }

    [Fact]
    public void ANarrowBoxNeverLoopsAndKeepsEveryPiece()
    {
        // Narrower than any piece: each piece gets a line of its own (the shrinking stops at its floor).
        var (_, lines) = Drawings.Fit("ab" + Shy + "cd" + Shy + "ef gh", 44, false, 1, 1000);
        Assert.Equal("abcdefgh", string.Concat(lines).Replace("-", "", StringComparison.Ordinal));
    }
}
