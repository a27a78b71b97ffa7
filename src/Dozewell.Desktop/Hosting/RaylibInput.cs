using System.Numerics;
using Dozewell.Desktop.Os;
using Dozewell.Desktop.Rendering;
using Dozewell.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dozewell.Desktop.Hosting;

/// <summary>
/// Reads raylib's mouse and keys into the scene's input in canvas coordinates, and the raw X input beside it:
/// clicks too quick for raylib to see, the back button, the media key, and a wake-up for an idle loop.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly KeyboardKey[] RepeatKeys =
        [KeyboardKey.Tab, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    private readonly RawButtons? _raw;
    private Vector2 _lastMouse = new(float.NaN);
    private bool _cursorInside;
    private bool _leftSeenRecently;

    /// <param name="raw">The raw X input; null where there is none (then quick clicks may be missed and an idle
    /// loop cannot be woken by input, so it never idles).</param>
    public RaylibInput(RawButtons? raw) => _raw = raw;

    /// <summary>Whether the raw X input is there: quick clicks, the back button and the media key are seen, and input can wake a waiting loop.</summary>
    public bool RawAvailable => _raw is not null;

    /// <summary>Whether any raw input (motion, key, button) arrived by the last read.</summary>
    public bool AnyRawInput => _raw?.AnyInput ?? false;

    /// <summary>Presses of the media play/pause key seen by the last read, from any window.</summary>
    public int PlayPausePresses => _raw?.PlayPausePresses ?? 0;

    /// <summary>Reads this frame's pointer, wheel, buttons and keys into <paramref name="input"/>.</summary>
    public void Read(InputState input, Letterbox box)
    {
        var mouse = GetMousePosition();
        var p = box.ToCanvas(mouse);
        var onScreen = IsCursorOnScreen();
        var down = IsMouseButtonPressed(MouseButton.Left);
        var up = IsMouseButtonReleased(MouseButton.Left);
        // A release and a move read in the same poll: the button is taken as let go where it was, before the move.
        // Otherwise a click on a slider followed at once by a move away would drag the slider along.
        var upBefore = up && !down && onScreen && _cursorInside && mouse != _lastMouse && !float.IsNaN(_lastMouse.X);
        if (upBefore) input.PointerUp(box.ToCanvas(_lastMouse));
        if (onScreen && mouse != _lastMouse)
        {
            input.PointerMove(p);
            _lastMouse = mouse;
        }
        else if (!onScreen && _cursorInside)
        {
            // Leaving the window ends any hover.
            input.PointerMove(new Vector2(-10000, -10000));
            input.PointerLeft();
            _lastMouse = new Vector2(float.NaN);
        }
        _cursorInside = onScreen;
        if (down) input.PointerDown(p);
        if (up && !upBefore) input.PointerUp(p);
        QuickClicks(input, down || up || IsMouseButtonDown(MouseButton.Left), onScreen, p);
        var wheel = GetMouseWheelMove();
        if (wheel != 0) input.Wheel(p, wheel);
        // The back button is a key of its own: like Escape it closes the top-most card before it is the back key.
        // It is read from one source only, the raw X input where there is one, else raylib: the two see the same
        // press in different frames, and a press counted twice would close a card and then quit.
        if (_raw is null && (IsMouseButtonPressed(MouseButton.Side) || IsMouseButtonPressed(MouseButton.Back))) input.KeyDown(Key.Back);

        // Key presses come from raylib's queue: a tap shorter than a frame (down and up between two
        // polls) leaves no trace in the key states, but it is in the queue.
        var shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        int code;
        // Insert and Caps Lock are a screen reader's modifier: its commands (Insert+Tab, Caps Lock+Space) are its own,
        // whether the modifier is held from an earlier frame or pressed just before in this one.
        var readerChord = ScreenReaderModifierHeld();
        while ((code = GetKeyPressed()) != 0)
        {
            var k = (KeyboardKey)code;
            if (ScreenReaderModifier(k)) readerChord = true;
            else if (!readerChord) Press(k);
        }
        // Held keys repeat (arrows on a slider, Tab through a long list).
        foreach (var k in RepeatKeys)
            if (!readerChord && IsKeyPressedRepeat(k)) Press(k);

        void Press(KeyboardKey k)
        {
            if (MapKey(k) is { } key) input.KeyDown(key, shift);
        }
    }

    /// <summary>
    /// Turns clicks that raylib could not see (press and release between two polls) into a tap, in the frame the
    /// release is seen. raylib's events are polled just before in the same frame, so a click raylib saw shows there
    /// (held, pressed or let go, in this frame or the one before) and is left to it.
    /// </summary>
    private void QuickClicks(InputState input, bool raylibSawLeft, bool onScreen, Vector2 p)
    {
        if (_raw is null) return;
        _raw.Poll();
        var pending = _raw.CompletedClicks;
        if (onScreen)
            for (var i = 0; i < _raw.BackPresses; i++) input.KeyDown(Key.Back);
        var seen = raylibSawLeft || _leftSeenRecently;
        _leftSeenRecently = raylibSawLeft;
        if (pending == 0 || seen || !onScreen) return;
        input.PointerDown(p);
        input.PointerUp(p);
    }

    private static bool ScreenReaderModifier(KeyboardKey k) => k is KeyboardKey.Insert or KeyboardKey.CapsLock or KeyboardKey.Kp0;

    /// <summary>A modifier held now, or let go since the last poll (a quick chord can end between two polls).</summary>
    private static bool ScreenReaderModifierHeld() =>
        IsKeyDown(KeyboardKey.Insert) || IsKeyDown(KeyboardKey.CapsLock) || IsKeyDown(KeyboardKey.Kp0)
        || IsKeyReleased(KeyboardKey.Insert) || IsKeyReleased(KeyboardKey.CapsLock) || IsKeyReleased(KeyboardKey.Kp0);

    internal static Key? MapKey(KeyboardKey k) => k switch
    {
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        // Closes the top-most overlay first; with none open the event system makes it the back key.
        KeyboardKey.Escape => Key.Escape,
        _ => null,
    };

    /// <summary>Sleeps for <paramref name="seconds"/> or until input arrives, whichever is first.</summary>
    public void WaitForInput(double seconds)
    {
        if (_raw is null) Thread.Sleep(TimeSpan.FromSeconds(seconds));
        else _raw.WaitForInput(seconds);
    }

    /// <summary>Sleeps until a click completes on the raw input or the time is up (a plain sleep without it).</summary>
    public void WaitForClick(double seconds)
    {
        if (_raw is null) Thread.Sleep(TimeSpan.FromSeconds(seconds));
        else _raw.WaitForClick(seconds);
    }

    /// <summary>Whether input is waiting to be read.</summary>
    public bool HasQueued => _raw?.HasQueued ?? false;

    public void Dispose() => _raw?.Dispose();
}
