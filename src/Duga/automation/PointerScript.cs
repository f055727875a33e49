using System.Numerics;
using Duga.Platform;

namespace Duga.Automation;

/// <summary>
/// Plays pointer and key input into the engine's queues the way a finger or a switch would. Each yielded step
/// asks the host for one frame.
/// </summary>
public sealed class PointerScript(Engine engine)
{
    /// <summary>Where the last press or move was: an "up" releases there.</summary>
    private Vector2 lastPointer;

    public IEnumerable<bool> Tap(Vector2 p, int touches)
    {
        Press(p, touches);
        yield return true;
        engine.Input.Enqueue(new PointerInput(PointerAction.Up, p, 0));
        yield return true;
    }

    public void Press(Vector2 p, int touches)
    {
        lastPointer = p;
        engine.Input.Enqueue(new PointerInput(PointerAction.Down, p, touches));
    }

    public void Release() => engine.Input.Enqueue(new PointerInput(PointerAction.Up, lastPointer, 0));

    public void Move(Vector2 to, int touches)
    {
        lastPointer = to;
        engine.Input.Enqueue(new PointerInput(PointerAction.Move, to, touches));
    }

    public IEnumerable<bool> Hold(Vector2 p, int ms, int touches)
    {
        Press(p, touches);
        yield return true;
        foreach (var s in Wait(ms))
        {
            yield return s;
        }
        engine.Input.Enqueue(new PointerInput(PointerAction.Up, p, 0));
        yield return true;
    }

    public IEnumerable<bool> Drag(Vector2 from, Vector2 to, int ms, int touches)
    {
        Press(from, touches);
        yield return true;
        var start = engine.Clock.Now;
        var seconds = Math.Max(ms, 1) / 1000.0;
        while (true)
        {
            var t = (float)Math.Clamp((engine.Clock.Now - start) / seconds, 0, 1);
            Move(Vector2.Lerp(from, to, t), touches);
            engine.KeepAwake();
            yield return true;
            if (t >= 1)
            {
                break;
            }
        }
        engine.Input.Enqueue(new PointerInput(PointerAction.Up, to, 0));
        yield return true;
    }

    /// <summary>Keyboard or switch input: next, previous, cancel, or activate (pressed for ms, then released).</summary>
    public IEnumerable<bool> Key(string key, int ms)
    {
        switch (key)
        {
            case "next":
                engine.Focus.Enqueue(FocusKey.Next);
                yield return true;
                break;
            case "previous":
                engine.Focus.Enqueue(FocusKey.Previous);
                yield return true;
                break;
            case "cancel":
                engine.Focus.Enqueue(FocusKey.Cancel);
                yield return true;
                break;
            case "activate":
                engine.Focus.Enqueue(FocusKey.ActivateDown);
                yield return true;
                foreach (var s in Wait(ms))
                {
                    yield return s;
                }
                engine.Focus.Enqueue(FocusKey.ActivateUp);
                yield return true;
                break;
            default:
                throw new AutomationException($"unknown key \"{key}\" (next, previous, activate, cancel)");
        }
    }

    /// <summary>Frames until the time has passed on the engine's clock.</summary>
    public IEnumerable<bool> Wait(int ms)
    {
        var until = engine.Clock.Now + ms / 1000.0;
        while (engine.Clock.Now < until)
        {
            engine.KeepAwake();
            yield return true;
        }
    }
}
