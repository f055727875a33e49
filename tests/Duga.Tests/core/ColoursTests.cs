using Duga.Core;

namespace Duga.Tests.Core;

public class ColoursTests
{
    /// <summary>
    /// The matching game's round set-up, its drop test and the record of play all read the one animal table: each of
    /// the six colours has an animal of its own, and the animal leads back to its colour.
    /// </summary>
    [Fact]
    public void EachColourHasItsOwnAnimalAndTheAnimalLeadsBack()
    {
        var animals = Colours.Keys.Select(Colours.AnimalOf).ToList();
        Assert.DoesNotContain("", animals);
        Assert.Equal(animals.Count, animals.Distinct().Count());
        Assert.Equal(Colours.Keys, animals.Select(Colours.ColourOf));
    }

    [Theory]
    [InlineData("")]
    [InlineData(Colours.White)]
    [InlineData("Crvena")]
    [InlineData("papiga")]
    public void ANameOutsideTheTableHasNoAnimal(string colourKey) => Assert.Equal("", Colours.AnimalOf(colourKey));

    [Theory]
    [InlineData("")]
    [InlineData("Papiga")]
    [InlineData("crvena")]
    public void ANameOutsideTheTableHasNoColour(string animal) => Assert.Equal("", Colours.ColourOf(animal));
}
