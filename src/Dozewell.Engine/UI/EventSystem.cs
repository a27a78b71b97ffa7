using System.Numerics;

namespace Dozewell.Engine.UI;

/// <summary>
/// Routes the pointer and the keyboard to controls. The pointer goes to the top-most shown raycast
/// target under it (later in hierarchy order = drawn on top); the control is that target or its nearest
/// selectable parent, so a card or scrim above a button covers it. A press that travels further than
/// <see cref="DragThreshold"/> inside a scroll view scrolls instead of clicking.
/// </summary>
public sealed class EventSystem
{
    private readonly Scene _scene;
    private readonly List<Selectable> _focusables = new();
    private Selectable? _pressed;
    private ScrollView? _pressScroll;
    private Vector2 _pressPos;
    private Vector2 _lastPos;
    private double _lastTime;
    private bool _dragging;
    private Selectable? _hovered;

    internal EventSystem(Scene scene) => _scene = scene;

    /// <summary>Pixels a press may travel before it counts as a drag.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>The control with keyboard focus, drawn with a ring; null when none.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Whether focus came from the keyboard (the ring is shown only then).</summary>
    public bool FocusVisible { get; private set; }

    public void SetFocus(Selectable? s, bool visible = true)
    {
        if (Focused == s) { FocusVisible = visible && s is not null; return; }
        var old = Focused;
        Focused = s;
        FocusVisible = visible && s is not null;
        old?.StateChanged();
        s?.StateChanged();
        _scene.MarkDirty();
    }

    internal void Process(InputState input)
    {
        if (Focused is not null && !Focused.IsShown) SetFocus(null);
        foreach (var e in input.PointerList)
        {
            switch (e.Kind)
            {
                case PointerEventKind.Down: Down(e.Position); break;
                case PointerEventKind.Move: Move(e.Position); break;
                case PointerEventKind.Up: Up(e.Position); break;
                case PointerEventKind.Wheel: Wheel(e.Position, e.Wheel); break;
            }
        }
        foreach (var k in input.KeyList) KeyDown(k);
    }

    private void Down(Vector2 p)
    {
        var (target, scroll) = HitControl(p);
        _pressed = target is { Interactable: true } ? target : null;
        _pressScroll = scroll;
        _pressScroll?.StopMotion();
        _pressPos = _lastPos = p;
        _lastTime = _scene.Clock.Time;
        _dragging = false;
        if (_pressed is not null)
        {
            _pressed.IsPressed = true;
            _pressed.StateChanged();
            _pressed.OnPointerDown(p);
            if (Focused is not null && Focused != _pressed) SetFocus(null);
        }
    }

    private void Move(Vector2 p)
    {
        if (_pressed is null && _pressScroll is null)
        {
            SetHovered(HitControl(p).Control);
            return;
        }
        if (_pressed is Slider)
        {
            _pressed.OnPointerDrag(p);
            _lastPos = p;
            return;
        }
        if (!_dragging && _pressScroll is not null && Vector2.Distance(p, _pressPos) > DragThreshold)
        {
            _dragging = true;
            _pressScroll.Dragging = true;
            if (_pressed is not null)
            {
                _pressed.IsPressed = false;
                _pressed.StateChanged();
                _pressed = null;
            }
        }
        if (_dragging && _pressScroll is not null)
        {
            var dy = p.Y - _lastPos.Y;
            _pressScroll.ScrollY -= dy;
            var dt = _scene.Clock.Time - _lastTime;
            if (dt > 1e-4) _pressScroll.Velocity = (float)(-dy / dt) * 0.8f + _pressScroll.Velocity * 0.2f;
            _lastTime = _scene.Clock.Time;
        }
        _lastPos = p;
    }

    private void Up(Vector2 p)
    {
        Move(p);
        var pressed = _pressed;
        _pressed = null;
        if (_pressScroll is not null)
        {
            _pressScroll.Dragging = false;
            if (!_dragging) _pressScroll.Velocity = 0;
        }
        _pressScroll = null;
        _dragging = false;
        if (pressed is null) return;
        pressed.IsPressed = false;
        pressed.StateChanged();
        if (pressed is Slider) return;
        // A click needs the release over the same control, still interactable and still shown.
        var (now, _) = HitControl(p);
        if (now == pressed && pressed.Interactable && pressed.IsShown) pressed.OnClick();
    }

    private void Wheel(Vector2 p, float notches)
    {
        var (_, scroll) = HitControl(p);
        scroll?.WheelBy(notches);
    }

    private void SetHovered(Selectable? s)
    {
        if (s is { Interactable: false }) s = null;
        if (_hovered == s) return;
        if (_hovered is not null) { _hovered.IsHovered = false; _hovered.StateChanged(); }
        _hovered = s;
        if (s is not null) { s.IsHovered = true; s.StateChanged(); }
    }

    private void KeyDown(KeyEvent k)
    {
        switch (k.Key)
        {
            case Key.Tab:
                MoveFocus(k.Shift ? -1 : 1);
                break;
            case Key.Enter:
            case Key.Space:
                if (Focused is { Interactable: true } f && f.IsShown) f.OnSubmit();
                break;
            case Key.Left:
            case Key.Right:
            case Key.Up:
            case Key.Down:
                var dx = k.Key == Key.Left ? -1 : k.Key == Key.Right ? 1 : 0;
                var dy = k.Key == Key.Up ? -1 : k.Key == Key.Down ? 1 : 0;
                if (Focused is null || !Focused.OnMove(dx, dy))
                {
                    if (dy != 0 || dx != 0) MoveFocus(dy != 0 ? dy : dx);
                }
                break;
            case Key.Escape:
            case Key.Back:
                Escape(k.Key);
                break;
        }
    }

    /// <summary>
    /// The desktop's mapping of the back key: Escape and the mouse's back button close the top-most overlay, as
    /// every desktop dialog does, and only with none open are they the back key. An overlay with no way to close
    /// keeps the key, so it never reaches the screen below it.
    /// </summary>
    private void Escape(Key key)
    {
        var modal = TopmostModal;
        if (modal is null)
        {
            _scene.Input.BackPressed = true;
            return;
        }
        if (!modal.Dismiss())
            _scene.Platform.Log.Write("Keys: " + key + ": the overlay " + modal.Name + " has no back or close control");
    }

    private readonly List<(ModalScope Modal, Selectable? Opener, bool Visible)> _openModals = new();

    /// <summary>The shown overlay drawn on top, from the overlays that opened (no walk of the scene).</summary>
    public ModalScope? TopmostOpenModal
    {
        get
        {
            ModalScope? top = null;
            foreach (var (m, _, _) in _openModals)
                if (m.IsShown && (top is null || Scene.CompareDrawOrder(top.GameObject, m.GameObject) < 0)) top = m;
            return top;
        }
    }

    /// <summary>Whether a shown overlay is drawn below <paramref name="go"/> (so its scrim does not cover it).</summary>
    public bool ModalDrawnBelow(GameObject go)
    {
        foreach (var (m, _, _) in _openModals)
            if (m.IsShown && Scene.CompareDrawOrder(m.GameObject, go) < 0 && !go.IsDescendantOf(m.GameObject)) return true;
        return false;
    }

    /// <summary>
    /// An overlay was shown: the focus outside it is put away (no ring over the card) and remembered, so that
    /// closing the overlay gives it back to the control that opened it.
    /// </summary>
    internal void ModalShown(ModalScope modal)
    {
        var opener = Focused is { } f && !f.GameObject.IsDescendantOf(modal.GameObject) && f.GameObject != modal.GameObject ? f : null;
        _openModals.RemoveAll(m => m.Modal == modal);
        _openModals.Add((modal, opener, opener is not null && FocusVisible));
        if (opener is not null) SetFocus(null);
    }

    /// <summary>An overlay was hidden: its opener takes the focus back, if nothing else has it and it can still be used.</summary>
    internal void ModalHidden(ModalScope modal)
    {
        var i = _openModals.FindIndex(m => m.Modal == modal);
        if (i < 0) return;
        var (_, opener, visible) = _openModals[i];
        _openModals.RemoveAt(i);
        var focusGone = Focused is null || !Focused.IsShown || Focused.GameObject.IsDescendantOf(modal.GameObject);
        if (!focusGone || opener is not { IsShown: true, Interactable: true }) return;
        // The opener may itself lie under another overlay that is still open: then that one keeps the keys.
        if (TopmostModal is { } top && !opener.GameObject.IsDescendantOf(top.GameObject)) return;
        SetFocus(opener, visible);
    }

    /// <summary>The shown overlay drawn on top (the last in hierarchy order), or null.</summary>
    public ModalScope? TopmostModal
    {
        get
        {
            ModalScope? top = null;
            _scene.VisitShown(go => { if (go.GetComponent<ModalScope>() is { } m) top = m; });
            return top;
        }
    }

    /// <summary>Moves focus through the shown, interactable controls in reading order.</summary>
    public void MoveFocus(int direction)
    {
        CollectFocusables();
        if (_focusables.Count == 0) { SetFocus(null); return; }
        var i = Focused is null ? -1 : _focusables.IndexOf(Focused);
        int next;
        // From nothing, either way starts where reading starts: the first control (then Shift+Tab wraps to the last).
        if (i < 0) next = 0;
        else next = ((i + direction) % _focusables.Count + _focusables.Count) % _focusables.Count;
        var s = _focusables[next];
        SetFocus(s);
        // Keep the focused control visible inside its scroll view.
        for (var p = s.GameObject.Parent; p is not null; p = p.Parent)
        {
            var sv = p.GetComponent<ScrollView>();
            if (sv is not null) { sv.ScrollIntoView(RectTransform.WorldRect(s.GameObject)); break; }
        }
    }

    /// <summary>The shown, interactable, navigable controls in reading order (inside the top-most modal, if any).</summary>
    public IReadOnlyList<Selectable> Focusables
    {
        get { CollectFocusables(); return _focusables; }
    }

    private readonly List<(Selectable S, Rect Outer, Rect Inner)> _tmp = new();

    private void CollectFocusables()
    {
        var modal = TopmostModal?.GameObject;
        _tmp.Clear();
        _scene.VisitShown(go =>
        {
            if (modal is not null && go != modal && !go.IsDescendantOf(modal)) return;
            foreach (var c in go.Components)
                if (c is Selectable { Interactable: true, Navigable: true } s)
                {
                    // A scrolled list is read as one block where it stands on the screen, and its controls in
                    // their order inside it: the panel below a list comes after the whole list.
                    var own = RectTransform.WorldRect(go);
                    var outer = own;
                    for (var p = go.Parent; p is not null; p = p.Parent)
                        if (p.GetComponent<ScrollView>() is not null) outer = RectTransform.WorldRect(p);
                    _tmp.Add((s, outer, own));
                }
        });
        // Reading order: rows top to bottom (controls whose tops are within 24 px share a row), then left to right.
        _tmp.Sort((a, b) =>
        {
            var c = ReadingOrder(a.Outer, b.Outer);
            return c != 0 || a.Outer != b.Outer ? c : ReadingOrder(a.Inner, b.Inner);
        });
        _focusables.Clear();
        foreach (var t in _tmp) _focusables.Add(t.S);

        static int ReadingOrder(Rect a, Rect b)
        {
            var dy = a.Y - b.Y;
            if (MathF.Abs(dy) > 24) return dy < 0 ? -1 : 1;
            return a.X.CompareTo(b.X);
        }
    }

    /// <summary>The top-most raycast target under a canvas point, honouring scroll-view clipping.</summary>
    public GameObject? HitTest(Vector2 p)
    {
        GameObject? hit = null;
        foreach (var root in _scene.Roots) Walk(root, Canvas.Bounds, Canvas.Bounds);
        return hit;

        void Walk(GameObject go, Rect parent, Rect clip)
        {
            if (!go.Shown) return;
            var r = go.Rect is null ? parent : go.Rect.Compute(parent);
            var touch = go.GetComponent<Slider>() is not null ? Slider.TouchRect(r) : r;
            foreach (var c in go.Components)
            {
                if (c is Graphic { RaycastTarget: true } && touch.Contains(p) && clip.Contains(p))
                {
                    hit = go;
                    break;
                }
            }
            var childClip = go.GetComponent<ScrollView>() is not null ? clip.Intersect(r) : clip;
            foreach (var ch in go.Children) Walk(ch, r, childClip);
        }
    }

    /// <summary>The control (nearest selectable at or above the hit) and the nearest scroll view under a point.</summary>
    public (Selectable? Control, ScrollView? Scroll) HitControl(Vector2 p)
    {
        var hit = HitTest(p);
        Selectable? control = null;
        ScrollView? scroll = null;
        for (var go = hit; go is not null; go = go.Parent)
        {
            if (control is null)
                foreach (var c in go.Components)
                    if (c is Selectable s) { control = s; break; }
            scroll ??= go.GetComponent<ScrollView>();
        }
        return (control, scroll);
    }
}
