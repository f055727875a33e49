/*
 * Opens the door and flies the balloons, driven by the stage number. Start sets 0 and draws a
 * target per balloon; OtkljucavanjeVrata sets 1 when the right key is tapped; Update then swaps
 * the door pictures, goes to 2 and moves the balloons each frame until one arrives, which sets
 * 1000. ReopenDoor reads the same number and lets the next door load once it is above 1.
 */
using System.Numerics;
using Duga.Core;
using Duga.Platform;

namespace Duga.Games.Door;

/// <summary>
/// The door-opening sequence: the open door in the door's colour, and six balloons that fly out towards random
/// points at a common height, in the scene's world space, until the first of them reaches that height.
/// </summary>
public sealed class UnlockDoor : Component
{
    public Image? crveniBalon;
    public Image? plaviBalon;
    public Image? zeleniBalon;
    public Image? zutiBalon;
    public Image? narancastiBalon;
    public Image? ruzicastiBalon;
    public Image? doorClosed;
    public Image? doorOpen;

    /// <summary>
    /// Targets are drawn between -1000 and 1000 across, all at height yOffset.
    /// </summary>
    private int xOffset = 1000;
    private Vector3 crveniBalonPosition;
    private Vector3 plaviBalonPosition;
    private Vector3 zeleniBalonPosition;
    private Vector3 zutiBalonPosition;
    private Vector3 narancastiBalonPosition;
    private Vector3 ruzicastiBalonPosition;
    /// <summary>
    /// Serves both as the targets' height and as the arrival test in Update, so the two stay in
    /// step.
    /// </summary>
    private int yOffset = 500;
    private float moveSpeed = 25;

    public int stage;

    public override void Start()
    {
        stage = 0;
        crveniBalonPosition = Target();
        plaviBalonPosition = Target();
        zeleniBalonPosition = Target();
        zutiBalonPosition = Target();
        narancastiBalonPosition = Target();
        ruzicastiBalonPosition = Target();
    }

    private Vector3 Target() => new(Engine.Random.Range(-xOffset, xOffset), yOffset, 1);

    private (Image? Balloon, Vector3 Target)[] Balloons() =>
    [
        (crveniBalon, crveniBalonPosition),
        (plaviBalon, plaviBalonPosition),
        (zeleniBalon, zeleniBalonPosition),
        (zutiBalon, zutiBalonPosition),
        (narancastiBalon, narancastiBalonPosition),
        (ruzicastiBalon, ruzicastiBalonPosition),
    ];

    public override void Update()
    {
        if (stage == 1)
        {
            if (doorClosed is not null)
            {
                doorClosed.shown = false;
            }
            doorOpen?.SetPicture("Otkljucavanje vrata/vrata/otvorena/" + Varijable.App.odabranaBojaVrata);
            if (doorOpen is not null)
            {
                doorOpen.shown = true;
            }
            foreach (var (balloon, _) in Balloons())
            {
                if (balloon is not null)
                {
                    balloon.shown = true;
                }
            }
            // There is no return here, so the balloons take their first step in the same frame as
            // the door opens.
            stage = 2;
        }
        if (stage != 2)
        {
            return;
        }
        Engine.KeepAwake();
        // Scaling by the frame time keeps the speed even at any frame rate: a frame of 0.02 gives
        // a step of 0.5.
        var step = moveSpeed * Engine.DeltaTime;
        var balloons = Balloons();
        foreach (var (balloon, target) in balloons)
        {
            if (balloon is not null)
            {
                var o = balloon.gameObject;
                o.Position = Motion.MoveTowards(o.Position, target, step);
            }
        }
        foreach (var (balloon, _) in balloons)
        {
            // Positions are read after the move above. A balloon at height 499.5 counts as
            // arrived, one at exactly 499 does not; the first arrival halts them all where they
            // are.
            if (balloon is not null && MathF.Abs(balloon.gameObject.Position.Y - yOffset) < 1)
            {
                stage = 1000;
                break;
            }
        }
    }
}
