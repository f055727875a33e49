namespace Duga.Core;

/// <summary>The six colour keys in canonical order, and the list of those that take part.</summary>
public static class Colours
{
    public static readonly IReadOnlyList<string> Keys = ["crvena", "plava", "zelena", "zuta", "narancasta", "ruzicasta"];

    public const string White = "bijela";

    /// <summary>The enabled colour keys in canonical order, built afresh from the flags as they are now.</summary>
    public static List<string> Active(Varijable app)
    {
        var list = new List<string>(Keys.Count);
        foreach (var key in Keys)
        {
            if (app.IsEnabled(key))
            {
                list.Add(key);
            }
        }
        return list;
    }

    public static List<string> Active() => Active(Varijable.App);
}
