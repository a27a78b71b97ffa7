using System.Numerics;

namespace Dozewell.Engine;

/// <summary>
/// What the host saw since the last frame, in canvas coordinates. The scene reads it once per frame
/// and clears it; "went down in this frame" is all the app asks of keys.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _pointer = new();
    private readonly List<KeyEvent> _keys = new();

    public Vector2 PointerPosition { get; private set; } = new(-1, -1);
    public bool PointerInside { get; private set; }

    /// <summary>
    /// The back key (Escape, the mouse's back button) went down in this frame with no overlay open to close, so it
    /// is the screen's. Hosts report the press as <see cref="Key.Escape"/> or <see cref="Key.Back"/>; the event
    /// system closes the top-most overlay with it, or sets this.
    /// </summary>
    public bool BackPressed { get; set; }

    public IReadOnlyList<PointerEvent> PointerEvents => _pointer;
    public IReadOnlyList<KeyEvent> KeyEvents => _keys;
    internal List<PointerEvent> PointerList => _pointer;
    internal List<KeyEvent> KeyList => _keys;

    public void PointerDown(Vector2 p) => Add(new PointerEvent(PointerEventKind.Down, p));
    public void PointerMove(Vector2 p) => Add(new PointerEvent(PointerEventKind.Move, p));
    public void PointerUp(Vector2 p) => Add(new PointerEvent(PointerEventKind.Up, p));
    public void Wheel(Vector2 p, float notches) => Add(new PointerEvent(PointerEventKind.Wheel, p, notches));

    public void PointerLeft()
    {
        PointerInside = false;
        PointerPosition = new Vector2(-1, -1);
    }

    public void KeyDown(Key key, bool shift = false) => _keys.Add(new KeyEvent(key, shift));

    private void Add(PointerEvent e)
    {
        PointerPosition = e.Position;
        PointerInside = true;
        _pointer.Add(e);
    }

    public bool HasEvents => _pointer.Count > 0 || _keys.Count > 0 || BackPressed;

    internal void EndFrame()
    {
        _pointer.Clear();
        _keys.Clear();
        BackPressed = false;
    }
}
