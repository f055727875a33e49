using System.Numerics;
using Duga.Core;
using Duga.Platform;

namespace Duga.Controls;

/// <summary>
/// The adults' step before the settings: numbered marks at places drawn afresh each time, to be pressed in order
/// with one finger (or reached with the focus and selected in order) within a few seconds. Any other press, two
/// fingers, or the time running out leads calmly back home.
/// </summary>
public sealed class AdultGate : Component
{
    /// <summary>Time for the step, and at least this many scanning steps when the focus steps by itself.</summary>
    public const double Seconds = 10;
    private const int ScanSteps = 12;

    /// <summary>A mark's side, and the room kept between marks, in canvas units.</summary>
    public const float MarkSize = 190;
    private const float Apart = 330;

    /// <summary>The marks in the order they are pressed.</summary>
    public Panel[] marks = [];

    /// <summary>Where the marks may lie (the screen below the words).</summary>
    public RectF area = new(140, 110, 1640, 620);

    /// <summary>How many marks have been pressed in order.</summary>
    public int done;

    private double openedAt;

    public double Limit => Engine.Focus.Scanning ? Math.Max(Seconds, ScanSteps * Engine.Focus.ScanIntervalSeconds) : Seconds;

    public override void Start()
    {
        openedAt = Engine.Clock.Now;
        var placed = new List<Vector2>();
        foreach (var mark in marks)
        {
            var at = Place(placed);
            placed.Add(at);
            mark.gameObject.Rect = CanvasRect.At(0, 0, at.X, at.Y, MarkSize, MarkSize);
        }
    }

    public override void Update()
    {
        Engine.KeepAwake();
        if (Engine.Clock.Now - openedAt > Limit)
        {
            Engine.LoadScene(SceneNames.Home);
        }
    }

    /// <summary>A press on a mark (0: beside the marks), made with so many fingers.</summary>
    public void Pressed(int number, int fingers)
    {
        if (number == done && done > 0 && fingers <= 1)
        {
            // The mark just pressed, pressed again: nothing changes.
            return;
        }
        if (fingers > 1 || number != done + 1)
        {
            Engine.LoadScene(SceneNames.Home);
            return;
        }
        done = number;
        marks[number - 1].colour = Palette.Accent;
        if (done == marks.Length)
        {
            Engine.LoadScene(SceneNames.Settings);
        }
    }

    /// <summary>A centre in the area, away from the marks already placed; the draw is repeated until one is.</summary>
    private Vector2 Place(List<Vector2> placed)
    {
        Vector2 at = default;
        for (var attempt = 0; attempt < 200; attempt++)
        {
            at = new Vector2(
                Engine.Random.Range((int)area.X, (int)(area.X + area.W)),
                Engine.Random.Range((int)area.Y, (int)(area.Y + area.H)));
            if (placed.All(p => Vector2.Distance(p, at) >= Apart))
            {
                return at;
            }
        }
        // Never in practice: the area holds many more marks than three.
        return new Vector2(area.X + placed.Count * Apart, area.Y + area.H / 2);
    }
}
