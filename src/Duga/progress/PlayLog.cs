using Duga.Core;
using Duga.Platform;

namespace Duga.Progress;

/// <summary>
/// What the games tell about play, turned into events for the record: stamped with the time, marked when they are
/// the first try at an animal or a door in its round, and dropped while recording is switched off. It only
/// listens; nothing it does reaches back into a game. Each event is the current child's.
/// </summary>
public sealed class PlayLog(IPlayRecord record, PreferenceStore prefs, TimeProvider time)
{
    /// <summary>The preference that switches recording on (1, the default) or off (0).</summary>
    public const string RecordingKey = "progress.recording";

    private readonly HashSet<string> tried = new(StringComparer.Ordinal);
    private int round = -1;

    public IPlayRecord Record => record;

    /// <summary>The child playing now, whose events are recorded and whose record the pages read.</summary>
    public int Profile => prefs.Profile;

    /// <summary>How a report names the child who plays now, in the current language; null while one child has the app alone.</summary>
    public Func<string?> ChildName { get; set; } = () => null;

    /// <summary>The log of the engine on this thread, if the app was given one.</summary>
    public static PlayLog? Current => Engine.Current.Provided<PlayLog>();

    public bool Recording
    {
        get => prefs.GetInt(RecordingKey, 1) != 0;
        set => prefs.SetInt(RecordingKey, value ? 1 : 0);
    }

    public void Heard(string game, string colour, string where) => Add(new(Now, game, PlayEventKind.Heard, colour, Item: where));

    public void Shown(string colour) => Add(new(Now, PlayGames.Recognition, PlayEventKind.Shown, colour));

    /// <summary>An animal put down on a swatch; the animal's own colour is the one being learned.</summary>
    public void Drop(string animal, string swatch, bool right)
    {
        var colour = Colours.ColourOf(animal);
        Add(new(Now, PlayGames.Matching, right ? PlayEventKind.RightDrop : PlayEventKind.WrongDrop, colour, swatch, animal, FirstTry(animal)));
    }

    public void Key(string door, string key, bool right) =>
        Add(new(Now, PlayGames.Door, right ? PlayEventKind.RightKey : PlayEventKind.WrongKey, door, key, First: FirstTry("door")));

    public void Painted(string colour, string character) =>
        Add(new(Now, PlayGames.Colouring, PlayEventKind.Painted, colour, Item: character));

    public void Played(string game, double seconds) =>
        Add(new(Now, game, PlayEventKind.Played, "", Seconds: seconds));

    private DateTimeOffset Now => time.GetLocalNow();

    /// <summary>Today on this device's clock.</summary>
    public DateOnly Today => DateOnly.FromDateTime(time.GetLocalNow().DateTime);

    /// <summary>Every round of matching and of the door is a fresh load of its scene, so a round is a scene.</summary>
    private bool FirstTry(string what)
    {
        var serial = Engine.Current.SceneSerial;
        if (serial != round)
        {
            round = serial;
            tried.Clear();
        }
        return tried.Add(what);
    }

    private void Add(PlayEvent e)
    {
        if (Recording)
        {
            record.Add(e with { Profile = Profile });
        }
    }
}
