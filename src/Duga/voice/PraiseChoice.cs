using Duga.Platform;

namespace Duga.Voice;

/// <summary>
/// Which praise phrase to say next: any of them at random, but never the one said last, so a child who wins round
/// after round hears the praise change. The last one is remembered across screens, as every round is a fresh load.
/// </summary>
public static class PraiseChoice
{
    /// <summary>The praise phrases' clip keys, as in voice/LANG/zenski|muski/KEY.ogg.</summary>
    public static readonly IReadOnlyList<string> Keys = ["bravo", "odlicno", "tako", "uspjelo"];

    /// <summary>One more than the index of the phrase said last; 0 before the first.</summary>
    [ThreadStatic]
    private static int said;

    static PraiseChoice() => Engine.RegisterClassReset(() => said = 0);

    /// <summary>The index of the next phrase among <paramref name="count"/>; -1 when there are none.</summary>
    public static int Next(int count)
    {
        if (count <= 0)
        {
            return -1;
        }
        var last = said - 1;
        if (count == 1 || last >= count)
        {
            last = -1;
        }
        // Drawn among the others only: the one said last is skipped over, so each of the rest is equally likely.
        var i = Engine.Current.Random.Range(0, last >= 0 ? count - 1 : count);
        if (last >= 0 && i >= last)
        {
            i++;
        }
        said = i + 1;
        return i;
    }
}
