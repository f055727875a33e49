namespace Duga.Platform;

/// <summary>
/// The children who share this account are numbered from 1. The first is the family's from before there were
/// several: it keeps the settings' plain keys, the voice folder and every event recorded until then.
/// </summary>
public static class ProfileIds
{
    public const int First = 1;

    /// <summary>The most children one account holds: a family or a small therapy group, each still a big picture on one screen.</summary>
    public const int Most = 8;

    public static bool IsValid(int id) => id is >= First and <= Most;
}
