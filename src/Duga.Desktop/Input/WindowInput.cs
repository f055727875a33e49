using System.Numerics;
using Duga.Platform;
using Raylib_cs;

namespace Duga.Desktop;

/// <summary>
/// The window's mouse or touch screen and keys, handed to the engine's pointer and focus queues. Presses and releases
/// come from the raw clicks when the display gives them, so that each one counts however short.
/// </summary>
public sealed class WindowInput(Engine engine, bool kiosk, IClickQueue? rawClicks)
{
    private bool activationHeld;
    private bool rawPressed;
    private double kioskExitSince = double.NaN;
    private bool polled = true;

    /// <summary>
    /// Told of each press, before the engine handles it, and at every poll while it is held: a sound may follow its
    /// release.
    /// </summary>
    public Action? Pressed { get; set; }

    /// <summary>
    /// Whether the window's close button was pressed. The window library answers only for its last poll and forgets
    /// the close at the next one, and the loop polls many times between two looks while a sound plays: the close is
    /// kept here from the poll that saw it. Never in kiosk mode.
    /// </summary>
    public bool CloseAsked { get; private set; }

    /// <summary>Takes the window's events now, between frames.</summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        polled = true;
        KeepClose();
    }

    /// <summary>The frame was shown, which takes the window's events too.</summary>
    public void Presented()
    {
        polled = true;
        KeepClose();
    }

    // In kiosk mode the close button does nothing.
    private void KeepClose() => CloseAsked |= !kiosk && Raylib.WindowShouldClose();

    /// <summary>
    /// The pointer, then the keys: what raylib has seen since the last poll. Once per poll: raylib's press and
    /// release edges last until the next poll, and a second look would count them twice.
    /// </summary>
    public void Feed(int windowWidth, int windowHeight)
    {
        if (!polled)
        {
            return;
        }
        polled = false;
        FeedPointer(windowWidth, windowHeight);
        FeedWheel(windowWidth, windowHeight);
        FeedKeys();
        if (rawPressed || activationHeld || (rawClicks is null && Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            Pressed?.Invoke();
        }
    }

    /// <summary>The wheel to what lies under the pointer; raylib counts a notch up as +1, which reads back.</summary>
    private void FeedWheel(int windowWidth, int windowHeight)
    {
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            var pos = Raylib.GetMousePosition();
            engine.Input.Scroll(new ScrollInput(-wheel, 0, 0, new WindowMapping(windowWidth, windowHeight).ToCanvas(pos.X, pos.Y)));
        }
    }

    /// <summary>True once Ctrl+Shift+Q has been held for three seconds: the adults' way out of kiosk mode.</summary>
    public bool KioskExitHeld()
    {
        var held = (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
            && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
            && Raylib.IsKeyDown(KeyboardKey.Q);
        if (!held)
        {
            kioskExitSince = double.NaN;
            return false;
        }
        engine.KeepAwake();
        var now = Raylib.GetTime();
        if (double.IsNaN(kioskExitSince))
        {
            kioskExitSince = now;
        }
        return now - kioskExitSince >= 3;
    }

    /// <summary>
    /// Keys to the focus. Presses come from raylib's key queue, so a tap shorter than a frame still counts; the
    /// activation key's release is seen from its state.
    /// </summary>
    /// <summary>The characters typed since the last poll; one buffer for every poll.</summary>
    private readonly System.Text.StringBuilder typedChars = new();

    private void FeedKeys()
    {
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var pressed = new List<KeyboardKey>();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            pressed.Add((KeyboardKey)k);
        }
        // Typed characters are always taken from raylib's queue, so none waits there for a later field.
        var typed = typedChars.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }
        foreach (var key in new[] { KeyboardKey.Tab, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.PageUp, KeyboardKey.PageDown, KeyboardKey.Backspace })
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                pressed.Add(key);
            }
        }
        // A desktop's shortcut (Alt+Tab, Super+D, Ctrl+Alt+arrows), which in kiosk mode comes to the app, is no move
        // of the focus nor a press.
        if (DesktopShortcutHeld())
        {
            pressed.Clear();
            typed.Clear();
        }
        // Looked for only when something was typed: no search of the screen on a quiet frame.
        var typing = (typed.Length > 0 || pressed.Contains(KeyboardKey.Backspace)) && engine.Input.TakesText;
        if (typing)
        {
            engine.Input.Type(typed.ToString());
        }
        foreach (var key in pressed)
        {
            switch (key)
            {
                case KeyboardKey.Tab:
                    engine.Focus.Enqueue(shift ? FocusKey.Previous : FocusKey.Next);
                    break;
                case KeyboardKey.Right or KeyboardKey.Down:
                    engine.Focus.Enqueue(FocusKey.Next);
                    break;
                case KeyboardKey.Left or KeyboardKey.Up:
                    engine.Focus.Enqueue(FocusKey.Previous);
                    break;
                case KeyboardKey.Backspace when typing:
                    engine.Input.Erase();
                    break;
                // Typed into the field, it is a space and no press.
                case KeyboardKey.Space when typing:
                    break;
                case KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter when !activationHeld:
                    Pressed?.Invoke();
                    engine.Focus.Enqueue(FocusKey.ActivateDown);
                    activationHeld = true;
                    break;
                case KeyboardKey.Escape:
                    engine.Focus.Enqueue(FocusKey.Cancel);
                    break;
                case KeyboardKey.PageDown or KeyboardKey.PageUp:
                    engine.Input.Scroll(new ScrollInput(0, key == KeyboardKey.PageDown ? 1 : -1, 0));
                    break;
                case KeyboardKey.Home or KeyboardKey.End:
                    engine.Input.Scroll(new ScrollInput(0, 0, key == KeyboardKey.End ? 1 : -1));
                    break;
                case KeyboardKey.F11 when !kiosk:
                    BorderlessFullscreen.Toggle();
                    break;
            }
        }
        if (activationHeld && !Raylib.IsKeyDown(KeyboardKey.Space) && !Raylib.IsKeyDown(KeyboardKey.Enter) && !Raylib.IsKeyDown(KeyboardKey.KpEnter))
        {
            activationHeld = false;
            SoundTrace.Released();
            engine.Focus.Enqueue(FocusKey.ActivateUp);
        }
        if (activationHeld)
        {
            engine.KeepAwake();
        }
    }

    private static bool DesktopShortcutHeld() =>
        Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
        || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)
        || Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

    private void FeedPointer(int windowWidth, int windowHeight)
    {
        var m = new WindowMapping(windowWidth, windowHeight);
        var pos = Raylib.GetMousePosition();
        var canvas = m.ToCanvas(pos.X, pos.Y);
        var touches = Math.Max(1, Raylib.GetTouchPointCount());
        var onWindow = Raylib.IsCursorOnScreen();
        if (HoverCounts && onWindow != pointerWasOnWindow)
        {
            // Gone from the window, no control is rested on, whatever the pointer last stood over; back, it stands
            // where it came in (the window library may report no motion if that is where it left).
            engine.Input.Enqueue(new PointerInput(PointerAction.Move, onWindow ? canvas : OffCanvas, 0));
        }
        pointerWasOnWindow = onWindow;
        if (rawClicks is not null)
        {
            FeedRawClicks(rawClicks, m, canvas, touches);
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Pressed?.Invoke();
            engine.Input.Enqueue(new PointerInput(PointerAction.Down, canvas, touches));
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.GetMouseDelta() != Vector2.Zero)
        {
            engine.Input.Enqueue(new PointerInput(PointerAction.Move, canvas, touches));
        }
        else if (HoverCounts && Raylib.GetMouseDelta() != Vector2.Zero)
        {
            engine.Input.Enqueue(new PointerInput(PointerAction.Move, canvas, 0));
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            engine.Input.Enqueue(new PointerInput(PointerAction.Up, canvas, 0));
        }
    }

    private static readonly Vector2 OffCanvas = new(-100_000, -100_000);

    private bool pointerWasOnWindow;

    /// <summary>The pointer's travel with no button down matters only to a dwell.</summary>
    private bool HoverCounts => engine.Dwell.Milliseconds > 0;

    /// <summary>Each press and release in order at its own place; the pointer's travel in between as one move.</summary>
    private void FeedRawClicks(IClickQueue raw, WindowMapping m, Vector2 pointer, int touches)
    {
        var moved = Raylib.GetMouseDelta() != Vector2.Zero;
        foreach (var (down, at) in raw.Drain())
        {
            var p = m.ToCanvas(at.X, at.Y);
            if (down && !rawPressed)
            {
                Pressed?.Invoke();
                engine.Input.Enqueue(new PointerInput(PointerAction.Down, p, touches));
                rawPressed = true;
            }
            else if (!down && rawPressed)
            {
                if (moved)
                {
                    engine.Input.Enqueue(new PointerInput(PointerAction.Move, p, touches));
                    moved = false;
                }
                engine.Input.Enqueue(new PointerInput(PointerAction.Up, p, 0));
                rawPressed = false;
            }
        }
        if (rawPressed && moved)
        {
            engine.Input.Enqueue(new PointerInput(PointerAction.Move, pointer, touches));
        }
        else if (!rawPressed && moved && HoverCounts)
        {
            engine.Input.Enqueue(new PointerInput(PointerAction.Move, pointer, 0));
        }
    }
}
