using Duga.Controls;
using Duga.Core;
using Duga.Platform;

namespace Duga.Sessions;

/// <summary>
/// The session's time, for parents and therapists who want play to end by itself: counted on the engine's clock
/// while a game or the home screen is open, never in the settings or the guide. When the time is up, the round in
/// play ends as usual; then, with no finger down and no sound playing, the calm end screen opens instead of whatever
/// comes next.
/// </summary>
public sealed class SessionTimer : Component
{
    /// <summary>How long a finished round is enjoyed before the end screen comes.</summary>
    public const double AfterRoundSeconds = 3;

    /// <summary>How long a round still in play when the time is up may go on: a child who walked away ends it too.</summary>
    public const double LongestRoundAfterSeconds = 120;

    /// <summary>
    /// The longest a single frame counts beyond the rest the timer itself asked for, so a machine asleep does not
    /// eat the session.
    /// </summary>
    private const double LongestFrame = 1;

    /// <summary>How often the end is looked for once the time is up and the round or a sound has not ended.</summary>
    private const double LookAgainSeconds = 0.5;

    /// <summary>The rest asked for in the frame before: the screen may sleep that long and it still counts.</summary>
    private double asked;

    private static readonly HashSet<string> Counted =
    [
        SceneNames.Home, SceneNames.HomeFourColours, SceneNames.HomeNoColour, SceneNames.Recognition,
        SceneNames.Dominant, SceneNames.ColouringMenu, SceneNames.Colouring, SceneNames.Door,
    ];

    /// <summary>Seconds of play counted so far in this session.</summary>
    public double played;

    /// <summary>True once the time is up, until an adult leaves the end screen.</summary>
    public bool due;

    private double last = double.NaN;
    private double dueAt = double.NaN;
    private int minutes;
    private double roundDoneAt = double.NaN;
    private int roundScene = -1;

    public override void Awake() =>
        // A round or a screen asked for once the time is up is not begun: the end screen comes instead.
        Engine.Redirect = name => due && Counted.Contains(name) ? SceneNames.AllDone : name;

    public override void Start()
    {
        // The stored settings are in the app state by now; the count starts with the first screen.
        minutes = Varijable.App.sessionMinutes;
        last = Engine.Clock.Now;
    }

    /// <summary>A new session: the count starts again from nothing.</summary>
    public void Restart()
    {
        played = 0;
        due = false;
        last = double.NaN;
    }

    public override void Update()
    {
        var now = Engine.Clock.Now;
        var since = double.IsNaN(last) ? 0 : Math.Clamp(now - last, 0, asked + LongestFrame);
        asked = 0;
        last = now;
        var app = Varijable.App;
        if (app.sessionMinutes != minutes)
        {
            minutes = app.sessionMinutes;
            Restart();
            last = now;
        }
        if (minutes <= 0 || Engine.ActiveScene is not { } scene || !Counted.Contains(scene.Name))
        {
            return;
        }
        if (!due)
        {
            played += since;
            due = played >= minutes * 60;
            dueAt = now;
        }
        // A screen left alone sleeps until the time is up, and then looks for the round's end now and then.
        asked = due ? LookAgainSeconds : minutes * 60 - played;
        Engine.WakeAt(now + asked);
        var roundOver = !RoundInPlay(now) || now - dueAt >= LongestRoundAfterSeconds;
        if (due && !Engine.Input.Pressed && !Sounding() && roundOver)
        {
            Engine.LoadScene(SceneNames.AllDone);
        }
    }

    /// <summary>A word or a sound of the screen still playing: it ends first.</summary>
    private bool Sounding() => Engine.LiveComponents().Any(c => c is AudioPlayer { isPlaying: true });

    /// <summary>
    /// True while a game's round goes on, or finished only a moment ago. A screen whose round can be done has a
    /// control that invites to the next one once it is.
    /// </summary>
    private bool RoundInPlay(double now)
    {
        var leads = Engine.LiveComponents().OfType<LeadOnPulse>().Where(l => l.due is not null).ToList();
        if (leads.Count == 0)
        {
            return false;
        }
        if (!leads.Any(l => l.due!()))
        {
            return true;
        }
        if (roundScene != Engine.SceneSerial)
        {
            roundScene = Engine.SceneSerial;
            roundDoneAt = now;
        }
        return now - roundDoneAt < AfterRoundSeconds;
    }
}
