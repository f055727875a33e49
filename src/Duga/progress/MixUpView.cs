using Duga.Core;
using Duga.Platform;

namespace Duga.Progress;

/// <summary>
/// The progress page's window of mix-ups: for each colour asked (a row), how often each other colour was chosen
/// instead over the last 30 days, from the wrong drops and keys. Read from the record when the window opens.
/// </summary>
public sealed class MixUpView : Component
{
    public const int Days = 30;

    public Button? open;
    public Button? close;
    public SceneObject? window;

    /// <summary>One per asked and chosen colour, row by row in the order of the colours.</summary>
    public readonly List<(string Asked, string Chosen, Text Count, Panel Face)> cells = [];
    public Text? none;
    public Text? eyeCheck;

    /// <summary>What the window shows now, for the tools that check it.</summary>
    public MixUps? shown;

    private Task<IReadOnlyList<Confusion>>? reading;

    public override void Start()
    {
        window?.SetActive(false);
        open?.AddListener(Open);
        close?.AddListener(() => window?.SetActive(false));
    }

    public override void Update()
    {
        if (reading is { IsCompleted: true } done)
        {
            reading = null;
            Show(new MixUps(done.IsCompletedSuccessfully ? done.Result : []));
        }
        if (reading is not null)
        {
            Engine.KeepAwake();
        }
    }

    private void Open()
    {
        window?.SetActive(true);
        if (PlayLog.Current is not { } log)
        {
            Show(new MixUps([]));
            return;
        }
        Show(null);
        reading = log.Record.Confusions(log.Today.AddDays(1 - Days), log.Profile);
    }

    /// <summary>Nothing shown while the record is read; then the counts, blank where none.</summary>
    private void Show(MixUps? mixUps)
    {
        shown = mixUps;
        foreach (var (asked, chosen, count, face) in cells)
        {
            var n = mixUps?[asked, chosen] ?? 0;
            count.text = asked == chosen ? "·" : n == 0 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var marked = mixUps?.Marked(asked, chosen) == true;
            face.colour = marked ? Palette.Chosen : Palette.Card;
            face.outline = marked ? Palette.Accent : Palette.Ink;
            face.outlineWidth = marked ? 6 : 2;
        }
        if (none is not null)
        {
            none.shown = mixUps?.Empty == true;
        }
        if (eyeCheck is not null)
        {
            eyeCheck.shown = mixUps?.BothWays.Count > 0;
        }
    }
}
