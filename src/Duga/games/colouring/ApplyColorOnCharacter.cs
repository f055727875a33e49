using System.Numerics;
using Duga.Core;
using Duga.Platform;
using Duga.Progress;
using Duga.Voice;

namespace Duga.Games.Colouring;

/// <summary>
/// The spray-paint sequence: the can sweeps a Z over the character, the paint cloud shows from the first corner to
/// the last, and the character takes its colour at the lower-left corner; then the can goes back to rest.
/// </summary>
public sealed class ApplyColorOnCharacter : Component
{
    public SceneObject? painterPanel;
    public Image? lik;
    public Image? paint;
    public AudioPlayer? sprayShake;
    public AudioPlayer? spraySound;

    /// <summary>A calm chime as the can comes to rest: the painting is done.</summary>
    public AudioPlayer? doneSound;

    /// <summary>After the chime, the painted colour's name and a praise.</summary>
    public SpokenSuccess? spoken;

    private Vector2 centerPosition = Vector2.Zero;
    private int zOffset = 50;
    private Vector2 upperLeftZPosition;
    private Vector2 upperRightZPosition;
    private Vector2 lowerLeftZPosition;
    private Vector2 lowerRightZPosition;
    private Vector2 idlePosition = new(-500, 100);
    private float moveSpeed = 500;

    public int stage;

    public AudioPlayer? pasSound;
    public AudioPlayer? mackaSound;
    public AudioPlayer? kokosSound;
    public AudioPlayer? pileSound;
    public AudioPlayer? ovcaSound;
    public AudioPlayer? svinjaSound;

    public override void Start()
    {
        var animal = Varijable.App.odabraniLik switch
        {
            "pas" => pasSound,
            "macka" => mackaSound,
            "kokos" => kokosSound,
            "pile" => pileSound,
            "ovca" => ovcaSound,
            "svinja" => svinjaSound,
            _ => null,
        };
        animal?.Play();

        stage = 0;
        float z = zOffset;
        upperLeftZPosition = new Vector2(centerPosition.X - z, centerPosition.Y);
        upperRightZPosition = new Vector2(centerPosition.X + z, centerPosition.Y);
        lowerLeftZPosition = new Vector2(centerPosition.X - z, centerPosition.Y - z);
        lowerRightZPosition = new Vector2(centerPosition.X + z, centerPosition.Y - z);
        if (painterPanel?.Rect is { } rect)
        {
            rect.LowerLeftOffset = idlePosition;
        }
    }

    public override void Update()
    {
        if (painterPanel?.Rect is not { } rect)
        {
            return;
        }
        // Each test reads the stage as the one before left it, so a long frame can pass several corners.
        if (stage == 1)
        {
            if (sprayShake is { isPlaying: false })
            {
                sprayShake.Play();
            }
            if (Step(rect, upperLeftZPosition))
            {
                if (paint is not null)
                {
                    paint.shown = true;
                }
                spraySound?.Play();
                stage = 2;
                paint?.SetPicture("Bojanje likova/boja/" + Varijable.App.odabranaBojaLika);
            }
        }
        if (stage == 2 && Step(rect, upperRightZPosition))
        {
            stage = 3;
        }
        if (stage == 3 && Step(rect, lowerLeftZPosition))
        {
            stage = 4;
            var app = Varijable.App;
            lik?.SetPicture("Bojanje likova/likovi/" + app.odabraniLik + "/" + app.odabranaBojaLika);
        }
        if (stage == 4 && Step(rect, lowerRightZPosition))
        {
            if (paint is not null)
            {
                paint.shown = false;
            }
            spraySound?.Stop();
            stage = 5;
        }
        if (stage == 5 && Step(rect, idlePosition))
        {
            stage = 1000;
            PlayLog.Current?.Painted(Varijable.App.odabranaBojaLika, Varijable.App.odabraniLik);
            if (spoken is null)
            {
                doneSound?.Play();
            }
            else
            {
                spoken.Then(doneSound);
                spoken.Then(spoken.Name(Varijable.App.odabranaBojaLika));
                spoken.Then(spoken.Praise());
            }
            // One frame more, so what waits for the end (the repaint control's invitation) sees it.
            Engine.KeepAwake();
        }
        if (stage is > 0 and < 1000)
        {
            Engine.KeepAwake();
        }
    }

    /// <summary>One step of at most the frame's travel towards the target; true on arrival (read back exactly).</summary>
    private bool Step(CanvasRect rect, Vector2 target)
    {
        rect.LowerLeftOffset = Motion.MoveTowards(rect.LowerLeftOffset, target, moveSpeed * Engine.DeltaTime);
        return rect.LowerLeftOffset == target;
    }
}
