namespace Dozewell.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>The five tints of a control, a multiplier applied to the active one, and the fade between them.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    public readonly bool SameAs(in ColorBlock o) =>
        NormalColor == o.NormalColor && HighlightedColor == o.HighlightedColor && PressedColor == o.PressedColor
        && SelectedColor == o.SelectedColor && DisabledColor == o.DisabledColor
        && ColorMultiplier == o.ColorMultiplier && FadeDuration == o.FadeDuration;

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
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
        if (!_tintInitialized || instant)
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
        // Shown again later, the control appears in its resting tint, not half-way through an old fade.
        RefreshTint(instant: true);
    }

    protected override void Update()
    {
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

public sealed class Button : Selectable
{
    private readonly List<Action> _onClick = new();

    public void AddListener(Action handler) => _onClick.Add(handler);
    public void RemoveAllListeners() => _onClick.Clear();
    public int ListenerCount => _onClick.Count;

    /// <summary>Raised after every click handler ran (tests and the host watch it).</summary>
    public int ClickCount { get; private set; }

    internal override void OnClick()
    {
        if (!Interactable) return;
        ClickCount++;
        foreach (var h in _onClick.ToArray()) Scene.Invoke(this, "click", h);
    }

    /// <summary>Runs the click handlers as a tap would (used by tests that bypass hit-testing on purpose).</summary>
    public void Press() => OnClick();
}

public sealed class Slider : Selectable
{
    private readonly List<Action<float>> _onValueChanged = new();
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    /// <summary>Step of one arrow key press, as a fraction of the range.</summary>
    public float KeyStep { get; set; } = 0.05f;

    public Color TrackColor { get; set; } = new(1, 1, 1, 0.18f);
    public Color FillColor { get; set; } = Color.FromHex("#FFD27A");
    public Color HandleColor { get; set; } = Color.White;
    public bool RainbowTrack { get; set; }

    public void AddListener(Action<float> handler) => _onValueChanged.Add(handler);

    /// <summary>Setting the value raises the change handlers when it changes, as a drag does.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising the change handlers.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? MinValue : v, MinValue, MaxValue);
        if (v == _value) return;
        _value = v;
        if (GameObject is not null) Scene.MarkDirty();
        if (!notify) return;
        foreach (var h in _onValueChanged.ToArray())
            if (GameObject is not null) Scene.Invoke(this, "value change", () => h(v));
            else h(v);
    }

    private void SetFromPointer(System.Numerics.Vector2 p)
    {
        var r = RectTransform.WorldRect(GameObject);
        if (r.Width <= 0) return;
        var t = Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    internal override void OnPointerDown(System.Numerics.Vector2 p)
    {
        if (Interactable) SetFromPointer(p);
    }

    internal override void OnPointerDrag(System.Numerics.Vector2 p)
    {
        if (Interactable) SetFromPointer(p);
    }

    internal override void OnSubmit() { }

    internal override bool OnMove(int dx, int dy)
    {
        if (!Interactable || dx == 0) return false;
        Value = _value + dx * KeyStep * (MaxValue - MinValue);
        return true;
    }
}

/// <summary>
/// Marks an overlay (a card over a scrim): while shown it keeps keyboard focus inside itself, and Escape
/// closes the top-most one before it counts as the back key. Closing runs <see cref="Cancel"/>, else
/// presses <see cref="CancelButton"/>, else presses the overlay's own back or close control: the first
/// shown, interactable button below it whose object name ends in "Back" or "Close".
/// </summary>
public sealed class ModalScope : Component
{
    public Action? Cancel { get; set; }
    public Button? CancelButton { get; set; }

    /// <summary>The control that closes this overlay, when it is closed by a button.</summary>
    public Button? CloseControl
    {
        get
        {
            if (CancelButton is { } b) return b;
            var buttons = new List<Button>();
            GameObject.GetComponentsInChildren(buttons);
            foreach (var c in buttons)
                if (c.GameObject.ActiveInHierarchy && c.Interactable
                    && (c.Name.EndsWith("Back", StringComparison.OrdinalIgnoreCase) || c.Name.EndsWith("Close", StringComparison.OrdinalIgnoreCase)))
                    return c;
            return null;
        }
    }

    /// <summary>Closes the overlay as its own control would; false when it has no way to close.</summary>
    public bool Dismiss()
    {
        if (Cancel is { } cancel)
        {
            Scene.Invoke(this, "cancel", cancel);
            return true;
        }
        if (CloseControl is not { } control) return false;
        control.Press();
        return true;
    }
}
