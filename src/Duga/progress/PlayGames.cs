namespace Duga.Progress;

/// <summary>The games as the record names them.</summary>
public static class PlayGames
{
    public const string Recognition = "recognition";
    public const string Matching = "matching";
    public const string Colouring = "colouring";
    public const string Door = "door";
}
