using Duga.Core;
using Duga.Platform;

namespace Duga.Games.Dominant;

/// <summary>
/// One round of the dominant-colour game: three colours read from a freshly shuffled list of the enabled colours,
/// starting at the round index, each shown as a swatch with its animal at a random arrangement of the animal places.
/// Every round is a fresh load of the scene.
/// </summary>
public sealed class DominantnaBoja : Component
{
    public const string SwatchPath = "Dominantna boja/boje/";
    public const string AnimalPath = "Dominantna boja/likovi/";

    public int firstChoice;
    public int secondChoice;
    public int thirdChoice;

    // A hash set remembers the order of first insertion as long as nothing is removed, which is all this needs.
    public readonly HashSet<int> allChoices = [];
    public Image? prvaBoja;
    public Image? drugaBoja;
    public Image? trecaBoja;
    public Image? prvaZivotinja;
    public Image? drugaZivotinja;
    public Image? trecaZivotinja;
    public List<string> activeColors = [];
    public string colorToHide1 = "";
    public string colorToHide2 = "";
    public string colorToHide3 = "";
    public int numberOfColors = -1;
    public int stage;

    public override void Awake()
    {
        stage = 1;
        getActiveColors();
        if (activeColors.Count == 0)
        {
            // Reached without the guarded navigation and with nothing to play: the home screen explains.
            Engine.LoadScene(SceneNames.HomeFourColours);
            return;
        }
        Slot.counter = 0;
        getRandomPositionForAnimalPlace();
        Wrap();
        Fisher_Yates_CardDeck_Shuffle(activeColors);
        colorToHide1 = activeColors[LearnNextColorsForThirdGame.activeColor];
        LearnNextColorsForThirdGame.activeColor++;
        showColor();
        Wrap();
        colorToHide2 = activeColors[LearnNextColorsForThirdGame.activeColor];
        LearnNextColorsForThirdGame.activeColor++;
        showColor1();
        Wrap();
        colorToHide3 = activeColors[LearnNextColorsForThirdGame.activeColor];
        showColor2();
    }

    private void Wrap()
    {
        if (LearnNextColorsForThirdGame.activeColor >= numberOfColors)
        {
            LearnNextColorsForThirdGame.activeColor = 0;
        }
    }

    private void getActiveColors()
    {
        activeColors = Colours.Active();
        numberOfColors = activeColors.Count;
    }

    public void getRandomPositionForAnimalPlace()
    {
        while (allChoices.Count < 3)
        {
            allChoices.Add(Engine.Random.Range(1, 4));
        }
        var places = allChoices.ToArray();
        firstChoice = places[0];
        secondChoice = places[1];
        thirdChoice = places[2];
    }

    /// <summary>Shuffles the list in place, every order equally likely, and returns it.</summary>
    public static List<string> Fisher_Yates_CardDeck_Shuffle(List<string> aList)
    {
        var random = Engine.Current.Random;
        var n = aList.Count;
        for (var i = 0; i < n; i++)
        {
            var r = i + (int)(random.Value() * (n - i));
            (aList[r], aList[i]) = (aList[i], aList[r]);
        }
        return aList;
    }

    public void showColor() => Show(colorToHide1, prvaBoja, firstChoice);

    public void showColor1() => Show(colorToHide2, drugaBoja, secondChoice);

    public void showColor2() => Show(colorToHide3, trecaBoja, thirdChoice);

    private void Show(string colourKey, Image? swatch, int place)
    {
        var key = colourKey.Trim();
        foreach (var c in Colours.Keys)
        {
            if (key != c)
            {
                continue;
            }
            swatch?.SetPicture(SwatchPath + c);
            var animal = place switch
            {
                1 => prvaZivotinja,
                2 => drugaZivotinja,
                3 => trecaZivotinja,
                _ => null,
            };
            animal?.SetPicture(AnimalPath + Colours.AnimalOf(c));
        }
    }
}
