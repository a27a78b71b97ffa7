namespace Dozewell.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>A control that takes the pointer and keyboard focus, tinting its target graphic by state.</summary>
public abstract class Selectable : Component, ISettlesAtFrameEnd
{
    private bool _refreshPending;
    private ColorBlock _colors = ColorBlock.Default;
    private bool _interactable = true;
    private Graphic? _target;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _tintInitialized;
    // The frame of the first update since the control was last shown; -1 while it has not been drawn since.
    private long _shownSinceFrame = -1;

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            // Looks are set again on every GUI pass; an unchanged set costs nothing.
            if (_colors.SameAs(value)) return;
            _colors = value;
            RefreshTint(instant: false);
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            RefreshTint(instant: false);
        }
    }

    /// <summary>The graphic tinted by state; by default the Image on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target is not null) _target.TintSource = null;
            _target = value;
            if (_target is not null) _target.TintSource = this;
            RefreshTint(instant: true);
        }
    }

    /// <summary>Reachable with Tab; off for purely decorative controls.</summary>
    public bool Navigable { get; set; } = true;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public SelectionState State
    {
        get
        {
            if (!_interactable) return SelectionState.Disabled;
            if (IsPressed) return SelectionState.Pressed;
            if (IsHovered) return SelectionState.Highlighted;
            if (Scene.EventSystem.Focused == this) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>The tint as drawn now, part-way through its fade.</summary>
    public Color CurrentTint
    {
        get
        {
            if (!_tintInitialized) return TargetTint;
            if (_fadeDuration <= 0 || _fadeElapsed >= _fadeDuration) return _fadeTo;
            return Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / _fadeDuration);
        }
    }

    public bool IsFading => _tintInitialized && _fadeDuration > 0 && _fadeElapsed < _fadeDuration;

    private Color TargetTint => _colors.For(State) * _colors.ColorMultiplier;

    /// <summary>
    /// Asks for a fade to the tint of the current state. The fade is decided at the end of the frame, so a
    /// control given two looks in one frame (disabled, then selected) fades only if its final look changed.
    /// </summary>
    internal void RefreshTint(bool instant)
    {
        if (GameObject is null) return;
        if (!instant && _tintInitialized)
        {
            if (_refreshPending) return;
            _refreshPending = true;
            Scene.SettleAtFrameEnd(this);
            return;
        }
        ApplyTint(instant);
    }

    void ISettlesAtFrameEnd.Settle()
    {
        _refreshPending = false;
        ApplyTint(instant: false);
    }

    private void ApplyTint(bool instant)
    {
        var target = TargetTint;
        // A control not yet drawn since it was shown takes its look at once: a screen appears finished, with no
        // button fading into the look its screen gave it on the way in.
        if (!_tintInitialized || instant || _shownSinceFrame < 0 || _shownSinceFrame == Scene.Clock.FrameCount)
        {
            _fadeFrom = _fadeTo = target;
            _fadeElapsed = _fadeDuration = 0;
            _tintInitialized = true;
            Scene.MarkDirty();
            return;
        }
        if (target == _fadeTo) return;
        _fadeFrom = CurrentTint;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = _colors.FadeDuration;
        Scene.MarkDirty();
    }

    protected override void Awake()
    {
        if (_target is null)
        {
            var img = GameObject.GetComponent<Image>();
            if (img is not null) TargetGraphic = img;
        }
        RefreshTint(instant: true);
    }

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        _shownSinceFrame = -1;
        // Shown again later, the control appears in its resting tint, not half-way through an old fade.
        RefreshTint(instant: true);
    }

    protected override void Update()
    {
        if (_shownSinceFrame < 0) _shownSinceFrame = Scene.Clock.FrameCount;
        if (!IsFading) return;
        _fadeElapsed += Scene.Clock.DeltaTime;
        Scene.MarkDirty();
    }

    internal void StateChanged() => RefreshTint(instant: false);

    /// <summary>Pointer pressed on this control at a canvas position.</summary>
    internal virtual void OnPointerDown(System.Numerics.Vector2 p) { }
    internal virtual void OnPointerDrag(System.Numerics.Vector2 p) { }
    /// <summary>A completed tap (down and up on this control, no drag).</summary>
    internal virtual void OnClick() { }
    /// <summary>Enter or Space while focused.</summary>
    internal virtual void OnSubmit() => OnClick();
    /// <summary>Arrow keys while focused; returns true when used.</summary>
    internal virtual bool OnMove(int dx, int dy) => false;

    /// <summary>The first text on the control's object or its children.</summary>
    public Text? Label => GameObject.GetComponentInChildren<Text>();
}
